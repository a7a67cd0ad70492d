using BenchmarkDotNet.Attributes;

namespace Tolva.Bench;

/// <summary>A frame of a scene of 20,000 components, a few hundred of them with a per-frame hook.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class WideSceneBenchmarks
{
    public const int Frames = 60;
    private WideScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new WideScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WideFrame() => _scene.Step(Frames);
}
