using System.Diagnostics;
using System.Globalization;
using Tolva.Desktop;

namespace Tolva.FrameProfile;

/// <summary>The time, managed bytes and draws of every measured frame, summed up as the budget reads them.</summary>
public sealed class FrameSamples(int capacity)
{
    public const double BudgetMs = 16.7;
    private const int SlowestKept = 6;
    private readonly List<double> _times = new(capacity);
    private readonly List<(double Ms, FramePhases Phases, string? Label)> _slowest = new(SlowestKept + 1);
    private long _bytes, _draws;
    private long _updateBytes, _sceneBytes, _interfaceBytes, _presentBytes;
    private int _allocatingFrames;

    public int Count => _times.Count;
    public long Bytes => _bytes;
    public int AllocatingFrames => _allocatingFrames;
    public double Worst { get; private set; }
    public int OverBudget { get; private set; }

    /// <param name="label">What the frame was, printed beside it among the slowest (the opening's frame number and the scene files it built).</param>
    public void Add(double ms, long bytes, int draws, FramePhases phases, string? label = null)
    {
        _times.Add(ms);
        _bytes += bytes;
        _draws += draws;
        if (bytes > 0) _allocatingFrames++;
        _updateBytes += phases.UpdateBytes;
        _sceneBytes += phases.SceneBytes;
        _interfaceBytes += phases.InterfaceBytes;
        _presentBytes += bytes - phases.UpdateBytes - phases.SceneBytes - phases.InterfaceBytes;
        if (ms > BudgetMs) OverBudget++;
        Worst = Math.Max(Worst, ms);
        KeepIfSlowest(ms, phases, label);
    }

    private void KeepIfSlowest(double ms, FramePhases phases, string? label)
    {
        if (_slowest.Count == SlowestKept && ms <= _slowest[^1].Ms) return;
        // A loop, not a predicate: a lambda capturing the time would be garbage every frame.
        int at = 0;
        while (at < _slowest.Count && _slowest[at].Ms >= ms) at++;
        _slowest.Insert(at, (ms, phases, label));
        if (_slowest.Count > SlowestKept) _slowest.RemoveAt(SlowestKept);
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

    /// <summary>Where the allocated bytes were allocated: the engine's frame, the 3D scene, the interface, presenting.</summary>
    public string BytesByPhase() => string.Create(CultureInfo.InvariantCulture,
        $"update {_updateBytes:N0} B, scene {_sceneBytes:N0} B, interface {_interfaceBytes:N0} B, present {_presentBytes:N0} B");

    /// <summary>The slowest frames, each split into where its time went.</summary>
    public string Slowest() => _slowest.Count == 0 ? "none" : string.Join("\n", _slowest.Select(s => string.Create(CultureInfo.InvariantCulture, $"    {s.Ms,6:F1} ms: {(s.Label is null ? "" : s.Label + ": ")}{s.Phases}")));
}

/// <summary>
/// Where one frame's time went, in milliseconds: the engine's frame before drawing (input, update,
/// physics, screens), the 3D scene (of it: merging ring groups, uploading meshes), the interface,
/// presenting (the window's end of drawing, where software GL finishes its work), and the time the
/// runtime's collections paused it.
/// </summary>
public readonly record struct FramePhases(double Update, double Scene, double Merge, double Upload, int Uploads, int UpdatesInPlace, int MeshesMade, double Interface, double Present, double GcPause, int Collections)
{
    /// <summary>Managed bytes the engine's frame, the scene and the interface allocated.</summary>
    public long UpdateBytes { get; init; }
    public long SceneBytes { get; init; }
    public long InterfaceBytes { get; init; }

    /// <summary>The phases of the frame that began at <paramref name="started"/>, with this thread's allocated bytes, the runtime's pause total and collection count taken then.</summary>
    public static FramePhases Of(long started, long bytesBefore, TimeSpan pauseBefore, int collectionsBefore, FrameRenderer renderer)
    {
        long ended = Stopwatch.GetTimestamp();
        var scene = renderer.Scene.Timings;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new FramePhases(
            Ms(renderer.DrawStarted - started), Ms(scene.DrawTicks), Ms(scene.MergeTicks), Ms(scene.UploadTicks),
            scene.Uploads, scene.UpdatesInPlace, scene.MergedMeshesMade,
            Ms(renderer.DrawEnded - renderer.DrawStarted - scene.DrawTicks), Ms(ended - renderer.DrawEnded),
            (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds, GC.CollectionCount(0) - collectionsBefore)
        {
            UpdateBytes = renderer.BytesAtDrawStart - bytesBefore,
            SceneBytes = scene.Bytes,
            InterfaceBytes = renderer.BytesAtDrawEnd - renderer.BytesAtDrawStart - scene.Bytes,
        };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"update {Update:F1}, scene {Scene:F1} (merge {Merge:F1}, upload {Upload:F1}: {Uploads} new, {UpdatesInPlace} in place, {MeshesMade} meshes made), "
        + $"interface {Interface:F1}, present {Present:F1}, GC pause {GcPause:F1} ({Collections} collections)");
}
