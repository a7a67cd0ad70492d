using System.Diagnostics;
using System.Globalization;
using Tolva.Desktop;

namespace Tolva.FrameProfile;

/// <summary>Frame times, draws and managed bytes of a run of uncapped frames in the window, after a warm-up.</summary>
public sealed class WindowProfile
{
    /// <summary>A phone's full resolution must draw in half a 60 Hz frame.</summary>
    public const double FullResolutionMedianMs = 8.3;

    private readonly double[] _times;

    private WindowProfile(double[] sortedTimes) => _times = sortedTimes;

    public int Frames => _times.Length;
    public double Worst => _times[^1];
    public double FramesPerSecond { get; private init; }
    public double CpuPerFrameMs { get; private init; }
    public double Draws { get; private init; }
    public double Triangles { get; private init; }
    public double Bytes { get; private init; }
    public int FramesThatAllocated { get; private init; }
    public int Gen0Collections { get; private init; }

    /// <summary>Median milliseconds of the frame's parts: the engine's update, the 3D scene's draw calls, the interface's, and presenting (where software GL rasterises).</summary>
    public (double Update, double Scene, double Interface, double Present) Phases { get; private init; }
    public string Load { get; } = Tour.LoadAverage();

    public double Percentile(double p) => _times[Math.Min(_times.Length - 1, (int)(p * _times.Length))];

    public static WindowProfile Measure(DesktopHost host, int warmup, int frames)
    {
        var clock = host.Context.Clock;
        for (int i = 0; i < warmup; i++) { clock.TargetFrameRate = 0; host.RunFrame(); }

        var times = new double[frames];
        var update = new double[frames];
        var scene = new double[frames];
        var ui = new double[frames];
        var present = new double[frames];
        long allocated = 0;
        int framesThatAllocated = 0, draws = 0;
        long triangles = 0;
        int gen0 = GC.CollectionCount(0);
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            clock.TargetFrameRate = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var phases = FramePhases.Of(start, before, TimeSpan.Zero, 0, host.Renderer);
            (update[i], scene[i], ui[i], present[i]) = (phases.Update, phases.Scene, phases.Interface, phases.Present);
            allocated += bytes;
            if (bytes > 0) framesThatAllocated++;
            draws += host.Renderer.Scene.MeshDraws;
            triangles += host.Renderer.Scene.MeshTriangles;
        }
        total.Stop();
        process.Refresh();
        Array.Sort(times);
        return new WindowProfile(times)
        {
            FramesPerSecond = frames / total.Elapsed.TotalSeconds,
            CpuPerFrameMs = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames,
            Draws = draws / (double)frames,
            Triangles = triangles / (double)frames,
            Bytes = allocated / (double)frames,
            FramesThatAllocated = framesThatAllocated,
            Gen0Collections = GC.CollectionCount(0) - gen0,
            Phases = (Median(update), Median(scene), Median(ui), Median(present)),
        };
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    public string Report(DesktopHost host, int warmup)
    {
        var window = host.Window;
        double median = Percentile(0.5);
        string target = window.Width * window.Height < 1080 * 1920 ? ""
            : $"; target at {window}: median <= {FullResolutionMedianMs} ms, {(median <= FullResolutionMedianMs ? "MET" : "MISSED")}";
        return string.Create(CultureInfo.InvariantCulture,
            $"""
              frames measured      {Frames} (after {warmup} warm-up frames), window {window}
              frames per second    {FramesPerSecond:F1}
              frame time (ms)      median {median:F2}, 95th {Percentile(0.95):F2}, 99th {Percentile(0.99):F2}, worst {Worst:F2}{target}
              parts (median ms)    update {Phases.Update:F2}, scene {Phases.Scene:F2}, interface {Phases.Interface:F2}, present {Phases.Present:F2}
              CPU per frame (ms)   {CpuPerFrameMs:F2} over all threads of this process (software GL renders on several); {Environment.ProcessorCount} cores, load {Load}
              mesh draws per frame {Draws:F0} ({Triangles:F0} triangles); meshes on the GPU at the end {host.Renderer.Scene.UploadedMeshes}
              managed allocation   {Bytes:F1} bytes per frame on average; {FramesThatAllocated} of {Frames} frames allocated; {Gen0Collections} gen-0 collections
            """);
    }
}
