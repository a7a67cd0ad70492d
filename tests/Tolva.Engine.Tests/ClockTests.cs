using Xunit;

namespace Tolva.Engine.Tests;

public sealed class ClockTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected override void OnFixedUpdate()
        {
            Steps++;
            SeenDelta = Context.Clock.DeltaTime;
        }
    }

    [Fact]
    public void Smoothed_frame_time_averages_recent_frames_and_settles_after_a_hitch()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var clock = host.Context.Clock;
        host.StepFrames(8);
        Assert.Equal(1f / 60f, clock.SmoothDeltaTime, 5);

        host.Context.Frame(0.5f);
        Assert.Equal(0.5f, clock.DeltaTime);
        Assert.InRange(clock.SmoothDeltaTime, 0.06f, 0.08f);

        host.StepFrames(8);
        Assert.Equal(1f / 60f, clock.SmoothDeltaTime, 5);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_unscaled_or_real_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var clock = host.Context.Clock;
        clock.TimeScale = 0.25f;
        host.StepFrames(10);
        Assert.Equal(0.025f, clock.DeltaTime, 5);
        Assert.Equal(0.025f, clock.SmoothDeltaTime, 5);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 5);
        Assert.Equal(0.25f, clock.Time, 4);
        Assert.Equal(1f, clock.UnscaledTime, 4);
        Assert.Equal(1.0, clock.RealtimeSinceStartup, 4);
        Assert.Equal(10, clock.FrameCount);

        clock.TimeScale = -3f;
        Assert.Equal(0f, clock.TimeScale);
        clock.TimeScale = float.NaN;
        Assert.Equal(0f, clock.TimeScale);
    }

    [Fact]
    public void A_stall_steps_game_time_by_the_longest_step_and_real_time_in_full()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var clock = host.Context.Clock;
        bool realCallRan = false, gameCallRan = false;
        host.Context.Delayed.After(60, () => realCallRan = true, realTime: true);
        host.Context.Delayed.After(60, () => gameCallRan = true);
        host.StepFrame();

        host.Stall(3600);
        Assert.Equal(Clock.LongestStep, clock.DeltaTime);
        Assert.Equal(0.1f + Clock.LongestStep, clock.Time, 5);
        Assert.Equal(3600.1, clock.RealtimeSinceStartup, 6);
        Assert.True(realCallRan);
        Assert.False(gameCallRan);

        // A host that feeds no sensible real time counts the frame step.
        host.Context.Frame(0.1f, double.NaN);
        Assert.Equal(3600.2, clock.RealtimeSinceStartup, 6);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_broken_frame_time_from_the_host_counts_as_no_time(float delta)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.StepFrame();
        host.Context.Frame(delta);
        var clock = host.Context.Clock;
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.1f, clock.Time, 5);
        Assert.Equal(0.05f, clock.SmoothDeltaTime, 5);
    }

    [Fact]
    public void Fixed_steps_run_every_twentieth_of_a_second_see_the_fixed_step_and_drop_a_backlog()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var counter = new SceneObject("body").AddComponent<FixedCounter>();
        host.StepFrame(); // start
        counter.Steps = 0;
        host.StepFrames(4);
        Assert.InRange(counter.Steps, 9, 11);
        Assert.Equal(Clock.FixedDeltaTime, counter.SeenDelta);
        Assert.Equal(0.05f, host.Context.Clock.DeltaTime);

        counter.Steps = 0;
        host.Context.Frame(3f);
        Assert.Equal(5, counter.Steps);
        counter.Steps = 0;
        host.Context.Frame(0.02f);
        Assert.Equal(1, counter.Steps);
    }
}
