using BenchmarkDotNet.Attributes;

namespace Tolva.Bench;

/// <summary>Cost and allocations of the frame loop in steady play; Allocated should read 0 B.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameBenchmarks
{
    public const int Frames = 600;
    private BusyScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new BusyScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    /// <summary>Ten seconds of play at 60 frames per second.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => _scene.Step(Frames);
}
