using System.Diagnostics;
using BenchmarkDotNet.Running;
using Tolva.Bench;

// "alloc" plays the busy scene and the real game and prints the bytes allocated per frame, for
// a quick check without a full benchmark run; anything else goes to BenchmarkDotNet.
if (args is ["alloc", ..])
{
    long busy = BusySceneBytes();
    long game = 0;
    // One skin of each decoration kind: spinning, spinning with one or several accent parts, glowing, glowing and spraying.
    foreach (var skin in (string[])["skin_classic", "skin_gatling", "skin_nova", "skin_frost", "skin_ember"]) game += GameplayBytes(skin);
    game += GameplayBytes("skin_classic", autoplay: true);
    game += GameplayBytes("skin_nova", autoplay: true, ball: true);
    return busy == 0 && game == 0 ? 0 : 1;
}

// "targets" measures the headless figures of the performance budget and prints each beside its target.
// "targets --smoke" runs each of them briefly, only to show that they still run (CI does).
// "targets --only build,play" runs only the parts named (build, play, save, simulation).
// "targets --aot PUBLISHED_BENCH" also builds cold in that Native AOT build of this bench.
if (args is ["targets", "--cold-build", var coldRings]) return Targets.ColdBuild(Console.Out, int.Parse(coldRings, System.Globalization.CultureInfo.InvariantCulture));
if (args is ["targets", ..])
{
    bool smoke = args.Contains("--smoke");
    int onlyAt = Array.IndexOf(args, "--only");
    var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',') : [];
    var unknown = only.Except(Targets.Parts).ToArray();
    if (unknown.Length > 0)
    {
        Console.Error.WriteLine($"Unknown part(s) {string.Join(", ", unknown)}; the parts are {string.Join(", ", Targets.Parts)}.");
        return 2;
    }
    int aotAt = Array.IndexOf(args, "--aot");
    string? aot = aotAt >= 0 && aotAt + 1 < args.Length ? Path.GetFullPath(args[aotAt + 1]) : null;
    if (aot is not null && !File.Exists(aot))
    {
        Console.Error.WriteLine($"No published bench at {aot}.");
        return 2;
    }
    int missed = Targets.Run(Console.Out, smoke ? Targets.Sizes.Smoke : Targets.Sizes.Full, only, aot);
    return smoke || missed == 0 ? 0 : 1;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
return 0;

static long BusySceneBytes()
{
    using var scene = new BusyScene();
    // A minute of play first, so that the runtime's tiered compilation (which allocates on the
    // calling thread when it promotes a method) has settled even for the once-a-second tap path.
    scene.Step(3600);
    const int frames = 6000;
    long before = GC.GetAllocatedBytesForCurrentThread();
    scene.Step(frames);
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"Busy scene: {scene.ComponentCount} components, {scene.ActiveTweens} tweens running, {scene.Clicks} clicks");
    Console.WriteLine($"  {bytes} bytes allocated in {frames} frames ({bytes / (double)frames:0.##} per frame)");
    return bytes;
}

static long GameplayBytes(string skin, bool autoplay = false, bool ball = false)
{
    using var run = new GameplayRun(skin: skin, autoplay: autoplay, ball: ball);
    // A minute of play to settle tiered compilation, then a level with rings enough for the count.
    run.Step(3600);
    const int frames = 3000;
    run.EnsureLayers(320, 600);
    int breaks = run.Breaks, punches = run.Punches, supers = run.SuperCombos, levels = run.Levels;
    long breakBytes = 0, otherBytes = 0;
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool broke = run.StepFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (broke) breakBytes += bytes; else otherBytes += bytes;
    }
    clock.Stop();
    breaks = run.Breaks - breaks;
    long total = breakBytes + otherBytes;
    Console.WriteLine($"Gameplay wearing {skin}{(ball ? ", the ball played by its autoplay player" : autoplay ? ", played by the autoplay player" : "")}: {run.ComponentCount} components; in {frames} frames {breaks} rings broken, "
        + $"{run.Punches - punches} obstacle punches, {run.SuperCombos - supers} super combos, {run.Levels - levels} levels started");
    Console.WriteLine($"  {total} bytes allocated ({total / (double)frames:0.##} per frame, {clock.Elapsed.TotalMicroseconds / frames:0.#} us per frame)");
    Console.WriteLine($"  {breakBytes} bytes in the frames with a break ({(breaks > 0 ? breakBytes / (double)breaks : 0):0.##} per break), {otherBytes} in the others");

    // Once per level, not steady play: the win, the saved progress, the reload and the new tower.
    long start = GC.GetAllocatedBytesForCurrentThread();
    run.EnsureLayers(GameplayRun.TowerLayers, 0);
    Console.WriteLine($"  next level (win, save, reload, build {GameplayRun.TowerLayers} rings): {GC.GetAllocatedBytesForCurrentThread() - start} bytes, once per level");
    return total;
}
