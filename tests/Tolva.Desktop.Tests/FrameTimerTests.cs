using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public sealed class FrameTimerTests
{
    [Fact]
    public void A_stall_feeds_the_longest_step_to_the_game_and_the_whole_stall_to_real_time()
    {
        var readings = new Queue<double>([500.0, 500.016, 530.016, 530.032, 530.0]);
        var timer = new FrameTimer(readings.Dequeue);

        Assert.Equal(Rounded((1f / 60f, 1.0 / 60)), Rounded(timer.Next()));
        Assert.Equal((0.016f, 0.016), Rounded(timer.Next()));
        Assert.Equal((Clock.LongestStep, 30.0), Rounded(timer.Next()));
        Assert.Equal((0.016f, 0.016), Rounded(timer.Next()));
        // A clock that went back counts as no time at all.
        Assert.Equal((0f, 0.0), Rounded(timer.Next()));
    }

    [Fact]
    public void The_monotonic_clock_keeps_pace_with_the_stopwatch_and_never_goes_back()
    {
        double first = MonotonicClock.Seconds();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(50);
        double passed = MonotonicClock.Seconds() - first;
        Assert.InRange(passed, watch.Elapsed.TotalSeconds - 0.005, watch.Elapsed.TotalSeconds + 0.005);
    }

    private static (float, double) Rounded((float step, double real) frame) =>
        (MathF.Round(frame.step, 5), Math.Round(frame.real, 6));
}
