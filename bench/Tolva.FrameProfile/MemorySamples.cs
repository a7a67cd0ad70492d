using System.Diagnostics;
using System.Globalization;

namespace Tolva.FrameProfile;

/// <summary>
/// The process's working set and the live managed heap (after a full collection), taken at a
/// steady interval through a long run, so that growth over time shows apart from the start-up's peak.
/// </summary>
public sealed class MemorySamples(TimeSpan interval)
{
    private readonly List<(TimeSpan At, long WorkingSet, long Heap)> _samples = new();
    private readonly Process _process = Process.GetCurrentProcess();

    /// <summary>Samples taken, each with its own full collection.</summary>
    public int Count => _samples.Count;

    /// <summary>
    /// Takes a sample when the interval has passed; called between frames, outside their timing. The
    /// full collection it forces is what makes the heap figure the live objects, not a gen-0 leftover.
    /// </summary>
    public void SampleWhenDue(TimeSpan elapsed)
    {
        if (_samples.Count > 0 && elapsed - _samples[^1].At < interval) return;
        _process.Refresh();
        _samples.Add((elapsed, _process.WorkingSet64, GC.GetTotalMemory(forceFullCollection: true)));
    }

    /// <summary>
    /// Every sample as working set / live heap in MB, and the growth from the second sample (the first
    /// level is under way by then) to the last.
    /// </summary>
    public string Summary()
    {
        if (_samples.Count == 0) return "no samples";
        var c = CultureInfo.InvariantCulture;
        var each = string.Join(", ", _samples.Select(s => string.Create(c, $"{s.At.TotalSeconds:F0} s {Mb(s.WorkingSet):F0}/{Mb(s.Heap):F1}")));
        if (_samples.Count < 3) return $"{each} (MB working set/live managed heap)";
        var from = _samples[1];
        var to = _samples[^1];
        return each + string.Create(c,
            $" (MB working set/live managed heap); from {from.At.TotalSeconds:F0} s to {to.At.TotalSeconds:F0} s: "
            + $"working set {Mb(to.WorkingSet - from.WorkingSet):+0.0;-0.0} MB, managed heap {Mb(to.Heap - from.Heap):+0.0;-0.0} MB (target: no growth)");
    }

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
}
