using BenchmarkDotNet.Running;
using Tolva.Bench;

// "alloc" runs the busy scene and prints the bytes allocated per frame, for a quick check
// without a full benchmark run; anything else goes to BenchmarkDotNet.
if (args is ["alloc", ..])
{
    using var scene = new BusyScene();
    // A minute of play first, so that the runtime's tiered compilation (which allocates on the
    // calling thread when it promotes a method) has settled even for the once-a-second tap path.
    scene.Step(3600);
    const int frames = 6000;
    long before = GC.GetAllocatedBytesForCurrentThread();
    scene.Step(frames);
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{scene.ComponentCount} components, {scene.ActiveTweens} tweens running, {scene.Clicks} clicks");
    Console.WriteLine($"{bytes} bytes allocated in {frames} frames ({bytes / (double)frames:0.##} per frame)");
    return bytes == 0 ? 0 : 1;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
return 0;
