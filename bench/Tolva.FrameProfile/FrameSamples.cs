using System.Globalization;

namespace Tolva.FrameProfile;

/// <summary>The time, managed bytes and draws of every measured frame, summed up as the budget reads them.</summary>
public sealed class FrameSamples(int capacity)
{
    public const double BudgetMs = 16.7;
    private readonly List<double> _times = new(capacity);
    private long _bytes, _draws;
    private int _allocatingFrames;

    public int Count => _times.Count;
    public long Bytes => _bytes;
    public int AllocatingFrames => _allocatingFrames;
    public double Worst { get; private set; }
    public int OverBudget { get; private set; }

    public void Add(double ms, long bytes, int draws)
    {
        _times.Add(ms);
        _bytes += bytes;
        _draws += draws;
        if (bytes > 0) _allocatingFrames++;
        if (ms > BudgetMs) OverBudget++;
        Worst = Math.Max(Worst, ms);
    }

    public double Percentile(double p)
    {
        if (_times.Count == 0) return 0;
        var sorted = _times.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    public double BytesPerFrame => Count == 0 ? 0 : _bytes / (double)Count;
    public double DrawsPerFrame => Count == 0 ? 0 : _draws / (double)Count;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"median {Percentile(0.5):F2} ms, 99th {Percentile(0.99):F2} ms, worst {Worst:F2} ms (target: none over {BudgetMs} ms; {OverBudget} over); "
        + $"{DrawsPerFrame:F0} draws; {BytesPerFrame:F1} bytes per frame ({AllocatingFrames} of {Count} frames allocated)");
}
