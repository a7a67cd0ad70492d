using System.Diagnostics.Tracing;

namespace Tolva.FrameProfile;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by the type allocated,
/// counted only while <see cref="Recording"/> is on: a hint of what allocates where the
/// per-frame byte count says something does.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _types = new();

    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || !e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        if (at < 0 || e.Payload![at] is not string type) return;
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }

    public string Summary()
    {
        lock (_types) return _types.Count == 0 ? "none" : string.Join(", ", _types.OrderByDescending(t => t.Value).Take(12).Select(t => $"{t.Key} x{t.Value}"));
    }
}
