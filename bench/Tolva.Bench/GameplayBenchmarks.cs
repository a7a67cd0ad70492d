using BenchmarkDotNet.Attributes;

namespace Tolva.Bench;

/// <summary>
/// Cost and allocations of the real game in steady play; Allocated should read 0 B. Each
/// iteration starts on a level that has rings enough left for it, settled past its first seconds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 20, invocationCount: 1)]
public class GameplayBenchmarks
{
    public const int Frames = 600;
    public const int Breaks = 40;
    // Ten seconds of play break fewer rings than this.
    private const int RingsPerIteration = 150;
    private const int SettleFrames = 600;
    private GameplayRun _run = null!;

    // A minute of play first lets tiered compilation settle; iterations of this length alone leave it half done.
    [GlobalSetup]
    public void Setup()
    {
        _run = new GameplayRun();
        _run.Step(3600);
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [IterationSetup]
    public void EnsureLevel() => _run.EnsureLayers(RingsPerIteration, SettleFrames);

    /// <summary>Ten seconds of play at 60 frames per second.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void GameplayFrame() => _run.Step(Frames);

    /// <summary>Play from one broken ring to the next, frames in between included.</summary>
    [Benchmark(OperationsPerInvoke = Breaks)]
    public void LayerBreak() => _run.StepBreaks(Breaks);
}
