using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// Turns readings of a monotonic clock into what each frame feeds the engine: the game step,
/// capped at <see cref="Clock.LongestStep"/> so a stall does not make the game leap, and the real
/// time that passed, in full, for what counts real time (ad pacing, the gun's rate of fire).
/// </summary>
public sealed class FrameTimer(Func<double> secondsNow)
{
    private const float FirstFrame = 1f / 60f;
    private double? _last;

    public (float step, double real) Next()
    {
        double now = secondsNow();
        double real = _last is { } last ? Math.Max(0, now - last) : FirstFrame;
        _last = now;
        return ((float)Math.Min(real, Clock.LongestStep), real);
    }
}
