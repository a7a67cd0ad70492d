using System.Diagnostics;
using System.Globalization;
using Tolva.Desktop;
using Tolva.Engine;

namespace Tolva.FrameProfile;

/// <summary>
/// The whole game in the window as a player meets it: the start-up through the managers' scene,
/// the autoplay player on the play field and tapping through the screens between levels (home,
/// complete, revive, the ads after them) and a visit to the shop now and then, uncapped, for a
/// given span of wall time. Every frame is timed; the first second of each level is kept apart,
/// since that is where the pools and merged meshes of a new tower used to grow.
/// </summary>
public static class Tour
{
    private const int ShopEveryLevels = 3;

    public static int Run(TextWriter output, double seconds, int level, WindowSize window, string dataDir)
    {
        using var host = DesktopHost.Open(new DesktopOptions { DataDir = dataDir, Window = window }, Console.Error);
        if (host is null) return 1;
        var context = host.Context;
        GameStartup.Register(context, new GameLaunchOptions { Seed = 1, Level = level, Autoplay = true });
        // The opening's slow frames are named by their number and the scene files they built.
        var built = new List<string>();
        context.World.SceneLoaded += scene => built.Add(scene.Name);
        GameStartup.Launch(context);
        built.Clear();

        var all = new FrameSamples(60 * (int)seconds * 4);
        var firstSecond = new FrameSamples(4096);
        var later = new FrameSamples(60 * (int)seconds * 4);
        var between = new FrameSamples(60 * (int)seconds);
        var opening = new FrameSamples(1024);
        var levelChanges = new List<double>();
        var screens = new Dictionary<string, int>();
        Level? tower = null;
        long towerStarted = 0;
        bool inView = false;
        int levels = 0;
        string? lastTop = null;
        long gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        using var sampler = new AllocationSampler();
        var memory = new MemorySamples(TimeSpan.FromSeconds(Math.Max(5, seconds / 12)));
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            memory.SampleWhenDue(wall.Elapsed);
            context.Clock.TargetFrameRate = 0;
            var (pause, collections) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0));
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            if (host.RunFrame() >= 0) break;
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int draws = host.Renderer.Scene.MeshDraws;
            var phases = FramePhases.Of(start, before, pause, collections, host.Renderer);
            all.Add(ms, bytes, draws, phases);
            if (levels == 0 || !inView && levels == 1)
                opening.Add(ms, bytes, draws, phases, $"frame {all.Count}" + (built.Count > 0 ? " built " + string.Join(", ", built) : ""));
            built.Clear();

            // Looked up, not asked for: in the opening's first frame the managers are not made yet.
            var top = context.World.FindComponent<SceneManager>()?.TopScreen;
            var current = Gameplay.Instance?.Level;
            if (current != tower)
            {
                if (current is not null) levels++;
                tower = current;
                inView = false;
                levelChanges.Add(ms);
            }
            else if (Gameplay.Instance?.State is not PlayState || top is not (null or GameplayScene) || Ads.Instance is { AdOnScreen: true }) between.Add(ms, bytes, draws, phases);
            else
            {
                if (!inView) towerStarted = Stopwatch.GetTimestamp();
                inView = true;
                (Stopwatch.GetElapsedTime(towerStarted).TotalSeconds < 1 ? firstSecond : later).Add(ms, bytes, draws, phases);
                sampler.PlayFrame(start);
            }

            string? name = top?.GetType().Name;
            if (name is not null && name != lastTop) screens[name] = screens.GetValueOrDefault(name) + 1;
            lastTop = name;
            if (top is UIHome { active: true } home && levels % ShopEveryLevels == 0 && screens.GetValueOrDefault(nameof(UIShop)) < levels / ShopEveryLevels)
                home.Shop();
        }
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"Tour of the game in the window {host.Window}, autoplay from level {level}: "
            + $"{wall.Elapsed.TotalSeconds:F0} s, {all.Count} frames, {levels} towers, load {LoadAverage()} on {Environment.ProcessorCount} cores"));
        output.WriteLine("  screens seen: " + string.Join(", ", screens.OrderBy(s => s.Key).Select(s => $"{s.Key} x{s.Value}")));
        output.WriteLine("  every frame:           " + all.Summary());
        output.WriteLine("  play, first second:    " + firstSecond.Summary() + " (target 0 bytes)");
        output.WriteLine("  play, the rest:        " + later.Summary() + " (target 0 bytes)");
        output.WriteLine("  screens, ads, win:     " + between.Summary());
        output.WriteLine("  opening (first frame to the first tower in view: title card, home, first level start): " + opening.Summary());
        output.WriteLine("  slowest frames of the opening, where the time went (ms):\n" + opening.Slowest());
        output.WriteLine("  allocation samples in play (type x count): " + sampler.Summary());
        output.WriteLine($"  bytes allocated in play by phase: first second {firstSecond.BytesByPhase()}; the rest {later.BytesByPhase()}");
        output.WriteLine("  slowest frames of play, where the time went (ms):\n" + later.Slowest() + "\n" + firstSecond.Slowest());
        output.WriteLine(string.Create(c, $"  frames of a level change: {string.Join(", ", levelChanges.Select(t => t.ToString("F1", c)))} ms"));
        output.WriteLine($"  collections: {GC.CollectionCount(0) - gen0} gen-0, {GC.CollectionCount(2) - gen2} gen-2 ({memory.Count} of them the memory samples' own); peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
        output.WriteLine("  memory over the tour:  " + memory.Summary());
        Figure.AtMost(output, "every frame from the first: worst (ms)", all.Worst, FrameSamples.BudgetMs);
        Figure.AtMost(output, $"every frame: frames over {FrameSamples.BudgetMs} ms", all.OverBudget, 0);
        Figure.AtMost(output, "opening: worst frame (ms)", opening.Worst, FrameSamples.BudgetMs);
        Figure.AtMost(output, "first level change frame (ms)", levelChanges.Count > 0 ? levelChanges[0] : 0, FrameSamples.BudgetMs);
        Figure.AtMost(output, "later level changes: worst frame (ms)", levelChanges.Skip(1).DefaultIfEmpty().Max(), FrameSamples.BudgetMs);
        Figure.Info(output, "play after its first second: median (ms)", later.Percentile(0.5));
        Figure.Info(output, "play after its first second: 99th (ms)", later.Percentile(0.99));
        Figure.AtMost(output, "play after its first second: worst (ms)", later.Worst, FrameSamples.BudgetMs);
        Figure.AtMost(output, "play, first second: worst (ms)", firstSecond.Worst, FrameSamples.BudgetMs);
        Figure.AtMost(output, "play, first second: bytes per frame", firstSecond.BytesPerFrame, 0);
        Figure.AtMost(output, "play after its first second: bytes per frame", later.BytesPerFrame, 0);
        Figure.AtMost(output, "screens, ads, win: worst (ms)", between.Worst, FrameSamples.BudgetMs);
        Figure.Info(output, "peak working set (MB)", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0));
        return 0;
    }

    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
