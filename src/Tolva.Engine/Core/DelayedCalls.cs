namespace Tolva.Engine;

/// <summary>
/// Calls made after a delay, in game or real seconds. A call may belong to an object and then
/// dies with it; the handle cancels it.
/// </summary>
public sealed class DelayedCalls
{
    // Room for the calls a game keeps waiting at once: the list would otherwise grow at the first of
    // them, which may come in play (an ad's load).
    private readonly List<Entry> _calls = new(CallsAhead);
    private const int CallsAhead = 16;
    private long _lastId;

    private readonly record struct Entry(long Id, Action Call, double At, bool Real, SceneObject? Owner);

    public int Count => _calls.Count;

    public DelayedCall After(float seconds, Action call, bool realTime = false, SceneObject? owner = null)
    {
        var clock = EngineContext.Current.Clock;
        var entry = new Entry(++_lastId, call, (realTime ? clock.RealtimeSinceStartup : clock.TimeAsDouble) + seconds, realTime, owner);
        _calls.Add(entry);
        return new DelayedCall(this, entry.Id);
    }

    internal bool IsPending(long id)
    {
        foreach (var e in _calls) if (e.Id == id) return true;
        return false;
    }

    internal void Cancel(long id)
    {
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].Id == id) { _calls.RemoveAt(i); return; }
    }

    internal void Run(Clock clock, EngineContext context)
    {
        for (int i = 0; i < _calls.Count;)
        {
            var (_, call, at, real, owner) = _calls[i];
            if (owner is { IsValid: false }) { _calls.RemoveAt(i); continue; }
            if ((real ? clock.RealtimeSinceStartup : clock.TimeAsDouble) < at) { i++; continue; }
            _calls.RemoveAt(i);
            try { call(); }
            catch (Exception e) { context.ReportException("a delayed call", e); }
        }
    }
}

/// <summary>A pending delayed call; cancelling one that already ran or died does nothing.</summary>
public readonly struct DelayedCall
{
    private readonly DelayedCalls? _calls;
    private readonly long _id;

    internal DelayedCall(DelayedCalls calls, long id)
    {
        _calls = calls;
        _id = id;
    }

    public bool IsPending => _calls?.IsPending(_id) ?? false;

    public void Cancel() => _calls?.Cancel(_id);
}
