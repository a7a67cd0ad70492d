namespace Tolva.Engine;

/// <summary>Calls made after a delay, in game or real seconds, not tied to any object.</summary>
public sealed class DelayedCalls
{
    private readonly List<(Action call, double at, bool real)> _calls = new();

    public void After(float seconds, Action call, bool realTime = false)
    {
        var clock = EngineContext.Current.Clock;
        _calls.Add((call, (realTime ? clock.RealtimeSinceStartup : clock.Time) + seconds, realTime));
    }

    internal void Run(Clock clock, EngineContext context)
    {
        for (int i = 0; i < _calls.Count;)
        {
            var (call, at, real) = _calls[i];
            if ((real ? clock.RealtimeSinceStartup : clock.Time) < at) { i++; continue; }
            _calls.RemoveAt(i);
            try { call(); }
            catch (Exception e) { context.ReportException("a delayed call", e); }
        }
    }
}
