using System.Diagnostics;
using System.Globalization;
using Tolva.Engine;

namespace Tolva.Bench;

/// <summary>
/// The headless half of the game's performance budget, each figure beside its target: building a
/// level, a frame of steady play, a save of the profile and the autoplay simulation. Times are
/// medians of many repeats, so that the other work on a shared machine moves them less.
/// </summary>
public static class Targets
{
    public const double LevelBuildMs = 2;
    public const double SteadyFrameUs = 50;
    public const double FrameBudgetMs = 16.7;
    public const double SaveMs = 2;
    public const double SimulationFramesPerSecond = 10_000;
    public const double BuildPerRingUs = 3;

    /// <summary>How much of each measurement to run: the full budget, or a smoke run that only shows they all still run.</summary>
    public sealed record Sizes(int Builds, int[] BuildRings, int ColdRuns, int WarmupFrames, int SteadyFrames, int PacedFrames, int Saves, double SimulationSeconds)
    {
        public static readonly Sizes Full = new(30, BuildSizes, 5, 3600, 12_000, 1200, 200, 10);
        public static readonly Sizes Smoke = new(3, [48, Gameplay.MaximumBudget], 1, 60, 300, 30, 3, 0.1);
    }

    /// <summary>The parts a run can be narrowed to with <c>--only</c>.</summary>
    public static readonly string[] Parts = ["build", "play", "save", "simulation"];

    /// <param name="only">Parts to run (of <see cref="Parts"/>); empty runs them all.</param>
    /// <param name="aotBench">This bench published with Native AOT, for the cold builds as the Linux build meets them; null leaves them out.</param>
    public static int Run(TextWriter output, Sizes sizes, IReadOnlyCollection<string>? only = null, string? aotBench = null)
    {
        var report = new TargetReport(output);
        bool Runs(string part) => only is null || only.Count == 0 || only.Contains(part);
        report.Heading($"Load average at the start: {TargetReport.Load()} ({Environment.ProcessorCount} cores)");
        report.Heading($"Tiered compilation: call counting delay {CallCountingDelay()} ms (the runtime's default is 100)");
        if (Runs("build")) LevelBuild(report, sizes, aotBench);
        if (Runs("play")) SteadyPlay(report, sizes.WarmupFrames, sizes.SteadyFrames, sizes.PacedFrames);
        if (Runs("save")) ProfileSave(report, sizes.Saves);
        if (Runs("simulation")) Simulation(report, sizes.SimulationSeconds);
        report.Heading(report.Missed == 0 ? "Every target met." : $"{report.Missed} target(s) missed.");
        return report.Missed;
    }

    /// <summary>Rings of the towers built: the first level, the tallest designed one, then up to the most a remote value may ask for.</summary>
    public static readonly int[] BuildSizes = [48, 150, 501, 999, Gameplay.MaximumBudget];

    // Assembly from the patterns and the tower's set-up, as the play field does at a level's start,
    // from the pool (rings of the towers before, as every level after the first builds) and cold
    // (a fresh process whose pool is empty, so that every ring and segment the build needs is made
    // new), cold in the JIT build and, given its executable, in the Native AOT one the Linux
    // players run (no early JIT tiers there: its first build runs optimised code at once).
    private static void LevelBuild(TargetReport report, Sizes sizes, string? aotBench)
    {
        report.Heading($"Level build (pattern assembly and Level.Init) from the pool, median of {sizes.Builds}, and cold, in {sizes.ColdRuns} fresh processes (held to the target in every one)"
            + (aotBench is null ? "; cold in the Native AOT build not measured (pass --aot PUBLISHED_BENCH, as bench/all-targets.sh does)" : $", JIT and Native AOT ({aotBench}) in turns"));
        var summary = new List<string>();
        foreach (int asked in sizes.BuildRings)
        {
            int rings = asked / Gameplay.SectionCount * Gameplay.SectionCount;
            var (ms, bytes) = PooledBuild(rings, sizes.Builds);
            if (rings <= 150) report.AtMost($"{rings} rings from the pool: time", ms, LevelBuildMs, "ms");
            else report.Info($"{rings} rings from the pool: time", ms, "ms");
            double pooledPerRing = ms * 1000 / rings;
            report.AtMost($"{rings} rings from the pool: per ring", pooledPerRing, BuildPerRingUs, "us");
            report.Info($"{rings} rings from the pool: allocated", bytes, "bytes");
            var jit = new ColdBuildResult[sizes.ColdRuns];
            var aot = new ColdBuildResult[aotBench is null ? 0 : sizes.ColdRuns];
            for (int i = 0; i < jit.Length; i++)
            {
                jit[i] = ColdBuildInChild(JitChild(rings), rings);
                if (aotBench is not null) aot[i] = ColdBuildInChild(new ProcessStartInfo(aotBench, $"targets --cold-build {rings}"), rings);
            }
            string line = string.Create(CultureInfo.InvariantCulture, $"| {rings:#,0} | {pooledPerRing:0.00} | {ColdReport(report, rings, "cold", jit)} |");
            if (aotBench is not null) line += $" {ColdReport(report, rings, "cold, Native AOT", aot)} |";
            summary.Add(string.Create(CultureInfo.InvariantCulture, $"{line} {BuildPerRingUs:0} |"));
        }
        report.Heading("| rings | from the pool, us per ring | cold, us per ring (least / median / most) |"
            + (aotBench is null ? "" : " cold, Native AOT, us per ring (least / median / most) |") + " target |");
        report.Heading(aotBench is null ? "|---:|---:|---:|---:|" : "|---:|---:|---:|---:|---:|");
        foreach (var line in summary) report.Heading(line);
    }

    // Prints one build's cold figures and returns them as least / median / most per ring, for the table.
    private static string ColdReport(TargetReport report, int rings, string kind, ColdBuildResult[] cold)
    {
        var perRing = cold.Select(c => c.Ms * 1000 / rings).ToArray();
        report.Info($"{rings} rings {kind}: time (least {cold.Min(c => c.Ms):0.###}, most {cold.Max(c => c.Ms):0.###})", TargetReport.Median([.. cold.Select(c => c.Ms)]), "ms");
        report.Info($"{rings} rings {kind}: per ring, least", perRing.Min(), "us");
        report.Info($"{rings} rings {kind}: per ring, median", TargetReport.Median(perRing), "us");
        report.AtMost($"{rings} rings {kind}: per ring, most", perRing.Max(), BuildPerRingUs, "us");
        // The slowest run's, whose collections (if any) say what made it slow.
        report.Heading($"    made new by the slowest: {cold.MaxBy(c => c.Ms).Made}");
        return string.Create(CultureInfo.InvariantCulture, $"{perRing.Min():0.00} / {TargetReport.Median(perRing):0.00} / {perRing.Max():0.00}");
    }

    private static (double Ms, double Bytes) PooledBuild(int rings, int builds)
    {
        using var host = StartedGame();
        // Warm-up by wall time as well as by count: the optimised code is compiled on a background
        // thread, which a busy machine starves; a player's later levels come minutes into the run.
        var warming = Stopwatch.StartNew();
        for (int i = 0; i < 30 || warming.Elapsed < BuildWarmup; i++) BuildAndGiveBack(host, rings);
        var times = new double[builds];
        var bytes = new double[builds];
        for (int i = 0; i < builds; i++) (times[i], bytes[i]) = BuildAndGiveBack(host, rings);
        return (TargetReport.Median(times), TargetReport.Median(bytes));
    }

    private static readonly TimeSpan BuildWarmup = TimeSpan.FromSeconds(1);

    private static (double Ms, double Bytes) BuildAndGiveBack(HeadlessHost host, int rings)
    {
        var (ms, allocated, tower) = Build(rings);
        // As the play field does when the next level loads: the rings go back for the next tower.
        TowerPool.Instance!.GiveTower(tower, null);
        SceneObject.Destroy(tower.SceneObject);
        host.StepFrame();
        return (ms, allocated);
    }

    /// <summary>
    /// In a fresh process: the game started as usual, its pool then emptied by towers that are kept,
    /// and one tower of <paramref name="rings"/> timed, every ring and segment it needs made new.
    /// </summary>
    public static int ColdBuild(TextWriter output, int rings)
    {
        using var host = StartedGame();
        var pool = TowerPool.Instance!;
        var kept = new List<Level> { Gameplay.Instance!.Level! };
        while (pool.FreeRings > 0 || pool.FreeSegments > 0) kept.Add(Build(pool.FreeRings + pool.FreeSegments / 12 + 1).Tower);
        var paused = GC.GetTotalPauseDuration();
        int collections = GC.CollectionCount(0);
        int ringsMade = pool.RingsMade, segmentsMade = pool.SegmentsMade;
        var (ms, bytes, _) = Build(rings);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ColdBuildLine} {ms}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ColdBuildMadeLine} {pool.RingsMade - ringsMade} rings and {pool.SegmentsMade - segmentsMade} segments (those of the shown rings and the stage ring), {bytes:#,0} bytes, "
            + $"{GC.CollectionCount(0) - collections} collections pausing {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0.0} ms"));
        GC.KeepAlive(kept);
        return 0;
    }

    private const string ColdBuildLine = "cold-build-ms";
    private const string ColdBuildMadeLine = "cold-build-made";

    private readonly record struct ColdBuildResult(double Ms, string Made);

    // This bench again in a fresh process, run as it was started (by dotnet or as its own executable).
    private static ProcessStartInfo JitChild(int rings)
    {
        var self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self, $"\"{Path.Combine(AppContext.BaseDirectory, "Tolva.Bench.dll")}\" targets --cold-build {rings}")
            : new ProcessStartInfo(self, $"targets --cold-build {rings}");
    }

    private static ColdBuildResult ColdBuildInChild(ProcessStartInfo info, int rings)
    {
        info.RedirectStandardOutput = true;
        // A child of a traced run would otherwise wait for a tracer of its own.
        info.Environment.Remove("DOTNET_DiagnosticPorts");
        using var child = Process.Start(info)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        double? ms = null;
        string made = "";
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith(ColdBuildLine, StringComparison.Ordinal))
                ms = double.Parse(line[ColdBuildLine.Length..], CultureInfo.InvariantCulture);
            else if (line.StartsWith(ColdBuildMadeLine, StringComparison.Ordinal))
                made = line[ColdBuildMadeLine.Length..].Trim();
        }
        return ms is { } time ? new ColdBuildResult(time, made)
            : throw new InvalidOperationException($"The cold build of {rings} rings printed no time (exit code {child.ExitCode}):\n{output}");
    }

    // The budget is split evenly over the sections, so a tower has its asked-for rings rounded down to a multiple of three.
    private static (double Ms, long Bytes, Level Tower) Build(int rings)
    {
        var gameplay = Gameplay.Instance!;
        var config = Config.Instance!;
        (int min, int max) = (config.MinLayers, config.MaxLayers);
        (config.MinLayers, config.MaxLayers) = (rings, rings);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        var tower = gameplay.NewRandomLevel(1, ShapeManager.Instance!.RandomShape);
        tower.Transform.SetParent(gameplay.Transform, false);
        tower.Init();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        (config.MinLayers, config.MaxLayers) = (min, max);
        return (ms, allocated, tower);
    }

    // Finger held and lifted, bullets cycling, rings breaking, pieces flying, combos and super
    // combos, across several towers of 150 rings: each one ends on its stage ring with a win.
    private static void SteadyPlay(TargetReport report, int warmup, int frames, int pacedFrames)
    {
        using var run = new GameplayRun(layers: 150);
        run.Step(warmup);
        var play = new List<double>(frames);
        long playBytes = 0, changeBytes = 0;
        int allocatingFrames = 0, changeFrames = 0, overBudget = 0;
        string worstWhat = "";
        double worstChange = 0, worstChangePause = 0;
        int levels = run.Levels, breaks = run.Breaks, supers = run.SuperCombos;
        var runPause = GC.GetTotalPauseDuration();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        for (int i = 0; i < frames; i++)
        {
            bool playing = run.PlayingInView;
            int level = run.Levels;
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            run.StepFrame();
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (playing && run.PlayingInView && run.Levels == level)
            {
                play.Add(us);
                playBytes += bytes;
                if (bytes > 0) allocatingFrames++;
            }
            else
            {
                changeFrames++;
                if (us / 1000 > FrameBudgetMs) overBudget++;
                changeBytes += bytes;
                if (us / 1000 > worstChange)
                    (worstChange, worstChangePause, worstWhat) = (us / 1000, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, OnScreen(i));
            }
        }
        int won = run.Levels - levels;
        double runPaused = (GC.GetTotalPauseDuration() - runPause).TotalMilliseconds;
        string collections = $"{GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}";
        report.Heading($"Steady play headless: {frames} frames, {run.Breaks - breaks} rings broken, {run.SuperCombos - supers} super combos, "
            + $"{won} towers played down to the stage ring and won");
        report.AtMost("frame of play: mean time", play.DefaultIfEmpty().Average(), SteadyFrameUs, "us");
        report.Info("frame of play: median time", TargetReport.Median([.. play]), "us");
        report.AtMost("frame of play: allocated per frame", playBytes / (double)play.Count, 0, "bytes");
        report.Info($"frames of play that allocated (of {play.Count})", allocatingFrames, "frames");
        report.AtMost("win and next level: worst frame", worstChange, FrameBudgetMs, "ms");
        report.Info("  of which garbage collection paused", worstChangePause, "ms");
        report.Heading($"    in it: {worstWhat}");
        report.Info($"win and next level: frames over {FrameBudgetMs} ms", overBudget, "frames");
        report.Info($"win and next level: allocated per level ({changeFrames} frames)", won > 0 ? changeBytes / (double)won : 0, "bytes");
        report.Info($"garbage collection paused in all, collections {collections} (gen 0/1/2)", runPaused, "ms");
        PacedPlay(report, run, pacedFrames);
    }

    // The same play with each frame started on a 60 Hz tick, as the window runs it: between frames
    // the thread sleeps, the machine's other work takes the core and its caches, and the next frame
    // starts colder than one in a tight loop.
    private static void PacedPlay(TargetReport report, GameplayRun run, int frames)
    {
        var play = new List<double>(frames);
        long playBytes = 0;
        long period = Stopwatch.Frequency / 60, next = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            next += period;
            bool playing = run.PlayingInView;
            int level = run.Levels;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            run.StepFrame();
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (playing && run.PlayingInView && run.Levels == level)
            {
                play.Add(us);
                playBytes += bytes;
            }
            long wait = next - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else next = Stopwatch.GetTimestamp();
        }
        report.Heading($"Steady play headless, paced at 60 Hz: {frames} frames ({frames / 60.0:0} s), {play.Count} of them frames of play");
        report.AtMost("paced frame of play: mean time", play.DefaultIfEmpty().Average(), SteadyFrameUs, "us");
        report.Info("paced frame of play: median time", TargetReport.Median([.. play]), "us");
        report.AtMost("paced frame of play: allocated per frame", play.Count == 0 ? 0 : playBytes / (double)play.Count, 0, "bytes");
    }

    // What the player had in front of them in a frame of the level change, to tell its cause.
    private static string OnScreen(int frame) =>
        $"frame {frame} of the run: top screen {SceneManager.Instance?.TopScreen?.SceneObject.Name ?? "none"}, "
        + $"ad {(Ads.Instance is { AdOnScreen: true } ? "on screen" : "not on screen")}, play field {Gameplay.Instance?.State?.GetType().Name ?? "not loaded"}";

    // Key derivation, cipher and the atomic write of the save file.
    private static void ProfileSave(TargetReport report, int saves)
    {
        int warmup = saves / 10;
        using var host = StartedGame();
        var profile = Profile.Instance!;
        var times = new double[saves];
        var bytes = new double[saves];
        for (int i = -warmup; i < saves; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            profile.SaveLocal();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i < 0) continue;
            times[i] = ms;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        report.Heading($"Profile save, median of {saves}");
        report.AtMost("save: time", TargetReport.Median(times), SaveMs, "ms");
        report.Info("save: allocated", TargetReport.Median(bytes), "bytes");
    }

    // The autoplay player on fresh engines, level after level as the --simulate table plays them,
    // round again from level 1 until the wall time has passed: start-up and shutdown of each
    // attempt's engine are part of it, as they are of the table's.
    private static void Simulation(TargetReport report, double seconds)
    {
        PlaySimulation.Attempt(1, PlaySimulation.SeedOf(1, 99));
        double frames = 0;
        int attempts = 0;
        var clock = Stopwatch.StartNew();
        for (int round = 0; clock.Elapsed.TotalSeconds < seconds; round++)
            for (int level = 1; level <= SimulatedLevels && clock.Elapsed.TotalSeconds < seconds; level++, attempts++)
                frames += PlaySimulation.Attempt(level, PlaySimulation.SeedOf(level, round)).Seconds * 60;
        clock.Stop();
        report.Heading($"Simulation with the autoplay player: {attempts} attempts of levels 1-{SimulatedLevels}, {frames:0} game frames in {clock.Elapsed.TotalSeconds:0.00} s of wall time");
        report.AtLeast("simulation: game frames per second", frames / clock.Elapsed.TotalSeconds, SimulationFramesPerSecond, "fps");
    }

    private const int SimulatedLevels = 8;

    private static string CallCountingDelay() =>
        Environment.GetEnvironmentVariable("DOTNET_TC_CallCountingDelayMs")
        ?? AppContext.GetData("System.Runtime.TieredCompilation.CallCountingDelayMs")?.ToString() ?? "100";

    private static HeadlessHost StartedGame()
    {
        var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 1, Screens = false });
        GameStartup.Start(host.Context);
        host.StepUntil(() => Gameplay.Instance?.State is PlayState, 600, "the play field did not start");
        return host;
    }
}
