using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Tolva.FrameProfile;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by the type allocated,
/// counted only when they fall inside a frame marked as one of play: a hint of what allocates
/// where the per-frame byte count says something does. The samples reach the listener late, on
/// another thread, so they are matched to frames by the time they were taken, not by when they arrive.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly List<(long At, string Type)> _samples = new();
    private readonly List<(long From, long To)> _play = new();
    private readonly DateTime _anchorTime = DateTime.UtcNow;
    private readonly long _anchorTicks = Stopwatch.GetTimestamp();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    // Between two frames of play in a row lie a few statements; any frame between them takes far longer.
    private static readonly long NextFrameGap = Stopwatch.Frequency / 5000;

    /// <summary>Marks the frame that began at the stopwatch timestamp <paramref name="started"/> and ends now as one of play.</summary>
    public void PlayFrame(long started)
    {
        long now = Stopwatch.GetTimestamp();
        // A stretch of play is one span, so the list stays short and does not grow frame after frame.
        if (_play.Count > 0 && started - _play[^1].To < NextFrameGap) _play[^1] = (_play[^1].From, now);
        else _play.Add((started, now));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        if (at < 0 || e.Payload![at] is not string type) return;
        long ticks = _anchorTicks + (long)((e.TimeStamp - _anchorTime).TotalSeconds * Stopwatch.Frequency);
        lock (_samples) _samples.Add((ticks, type));
    }

    public string Summary()
    {
        var types = new Dictionary<string, int>();
        lock (_samples)
            foreach (var (at, type) in _samples)
                if (InPlay(at)) types[type] = types.GetValueOrDefault(type) + 1;
        return types.Count == 0 ? "none" : string.Join(", ", types.OrderByDescending(t => t.Value).Take(12).Select(t => $"{t.Key} x{t.Value}"));
    }

    private bool InPlay(long at)
    {
        int lo = 0, hi = _play.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (at < _play[mid].From) hi = mid - 1;
            else if (at > _play[mid].To) lo = mid + 1;
            else return true;
        }
        return false;
    }
}
