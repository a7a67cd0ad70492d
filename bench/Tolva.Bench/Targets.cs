using System.Diagnostics;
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

    /// <summary>How much of each measurement to run: the full budget, or a smoke run that only shows they all still run.</summary>
    public sealed record Sizes(int Builds, int WarmupFrames, int SteadyFrames, int Saves, int SimulatedLevels)
    {
        public static readonly Sizes Full = new(60, 3600, 12_000, 200, 8);
        public static readonly Sizes Smoke = new(3, 60, 300, 3, 1);
    }

    /// <summary>The parts a run can be narrowed to with <c>--only</c>.</summary>
    public static readonly string[] Parts = ["build", "play", "save", "simulation"];

    /// <param name="only">Parts to run (of <see cref="Parts"/>); empty runs them all.</param>
    public static int Run(TextWriter output, Sizes sizes, IReadOnlyCollection<string>? only = null)
    {
        var report = new TargetReport(output);
        bool Runs(string part) => only is null || only.Count == 0 || only.Contains(part);
        report.Heading($"Load average at the start: {TargetReport.Load()} ({Environment.ProcessorCount} cores)");
        report.Heading($"Tiered compilation: call counting delay {CallCountingDelay()} ms (the runtime's default is 100)");
        if (Runs("build")) LevelBuild(report, sizes.Builds);
        if (Runs("play")) SteadyPlay(report, sizes.WarmupFrames, sizes.SteadyFrames);
        if (Runs("save")) ProfileSave(report, sizes.Saves);
        if (Runs("simulation")) Simulation(report, sizes.SimulatedLevels);
        report.Heading(report.Missed == 0 ? "Every target met." : $"{report.Missed} target(s) missed.");
        return report.Missed;
    }

    // Assembly from the patterns and the tower's set-up, as the play field does at a level's start.
    private static void LevelBuild(TargetReport report, int builds)
    {
        int warmup = builds / 3;
        using var host = StartedGame();
        var gameplay = Gameplay.Instance!;
        var config = Config.Instance!;
        int min = config.MinLayers, max = config.MaxLayers;
        report.Heading("Level build (pattern assembly and Level.Init), median of " + builds);
        foreach (var (name, level, layers) in new[] { ("level 1", 1, 0), ("level 10", 10, 0), ("150-layer level", 1, 150) })
        {
            config.MinLayers = layers > 0 ? layers : min;
            config.MaxLayers = layers > 0 ? layers : max;
            var times = new double[builds];
            var bytes = new double[builds];
            int rings = 0;
            for (int i = -warmup; i < builds; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                var tower = gameplay.NewRandomLevel(level, ShapeManager.Instance!.RandomShape);
                tower.Transform.SetParent(gameplay.Transform, false);
                tower.Init();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                rings = tower.Layers.Count;
                // As the play field does when the next level loads: the rings go back for the next tower.
                TowerPool.Instance!.GiveTower(tower, null);
                SceneObject.Destroy(tower.SceneObject);
                host.StepFrame();
                if (i < 0) continue;
                times[i] = ms;
                bytes[i] = allocated;
            }
            report.AtMost($"{name} ({rings} rings): time", TargetReport.Median(times), LevelBuildMs, "ms");
            report.Info($"{name} ({rings} rings): allocated", TargetReport.Median(bytes), "bytes");
        }
        config.MinLayers = min;
        config.MaxLayers = max;
    }

    // Finger held and lifted, bullets cycling, rings breaking, pieces flying, combos and super
    // combos, across several towers of 150 rings: each one ends on its stage ring with a win.
    private static void SteadyPlay(TargetReport report, int warmup, int frames)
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

    // The autoplay player on fresh engines, level after level, as the --simulate table plays them.
    private static void Simulation(TargetReport report, int lastLevel)
    {
        PlaySimulation.Attempt(1, PlaySimulation.SeedOf(1, 99));
        double frames = 0;
        var clock = Stopwatch.StartNew();
        for (int level = 1; level <= lastLevel; level++) frames += PlaySimulation.Attempt(level, PlaySimulation.SeedOf(level, 0)).Seconds * 60;
        clock.Stop();
        report.Heading($"Simulation with the autoplay player: levels 1-{lastLevel}, {frames:0} game frames in {clock.Elapsed.TotalSeconds:0.00} s");
        report.AtLeast("simulation: game frames per second", frames / clock.Elapsed.TotalSeconds, SimulationFramesPerSecond, "fps");
    }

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
