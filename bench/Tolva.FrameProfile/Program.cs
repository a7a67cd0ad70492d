using System.Diagnostics;
using System.Globalization;
using Tolva;
using Tolva.Desktop;
using Tolva.FrameProfile;

// Frame profile of the real desktop window: frames per second and managed allocations per
// frame for a crowded tower, uncapped. Run it under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project bench/Tolva.FrameProfile -c Release
// Options: --frames N (measured frames, default 900), --warmup N (default 180),
//          --framing play|whole (default: both), --game (profile the game's own play field instead),
//          --skin ID (the skin the game's gun wears, with --game),
//          --tour SECONDS [--level N] (the whole game with its screens, autoplay across levels),
//          --startup [--runs N] (start-up beside the minimal raylib program in bench/Tolva.RaylibReference).

if (args is [Startup.ChildFlag, var childDir]) return Startup.Child(childDir);

int frames = 900, warmup = 180, level = 5, runs = 5;
double? tour = null;
bool startup = false;
bool game = false;
string? skin = null;
var framings = new List<DemoFraming> { DemoFraming.Play, DemoFraming.WholeTower };
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--framing" when i + 1 < args.Length:
            framings = [args[++i] == "whole" ? DemoFraming.WholeTower : DemoFraming.Play];
            break;
        case "--game": game = true; break;
        case "--skin" when i + 1 < args.Length: skin = args[++i]; break;
        case "--tour" when i + 1 < args.Length: tour = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--level" when i + 1 < args.Length: level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--startup": startup = true; break;
        case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Usage: Tolva.FrameProfile [--frames N] [--warmup N] [--framing play|whole] [--game [--skin ID]] | --tour SECONDS [--level N] | --startup [--runs N]");
            return 2;
    }
}

if (startup) return Startup.Run(Console.Out, runs);
if (tour is { } tourSeconds)
{
    var tourDir = Path.Combine(Path.GetTempPath(), "tolva-tour-" + Guid.NewGuid().ToString("N"));
    int code = Tour.Run(Console.Out, tourSeconds, level, tourDir);
    try { Directory.Delete(tourDir, recursive: true); } catch (IOException) { }
    return code;
}

var scenarios = game ? [new Scenario("game play field" + (skin is null ? "" : ", gun wearing " + skin), null)] : framings.ConvertAll(f =>
    new Scenario($"26 rings x 12 segments + 25 shots with trails, {(f == DemoFraming.Play ? "play camera" : "whole tower in view")}",
        new DemoSceneOptions(Rings: 26, Shots: 25, Framing: f)));

foreach (var scenario in scenarios)
{
    var dataDir = Path.Combine(Path.GetTempPath(), "tolva-profile-" + Guid.NewGuid().ToString("N"));
    using (var host = DesktopHost.Open(new DesktopOptions { DataDir = dataDir }, Console.Error))
    {
        if (host is null) return 1;
        var context = host.Context;
        if (scenario.Demo is { } demo)
        {
            DemoScene.Register(context, demo);
            context.World.LoadScene(DemoScene.Name);
        }
        else
        {
            GameStartup.Register(context, new GameLaunchOptions { Seed = 1, Level = 5, Skin = skin, Autoplay = true });
            context.World.LoadScene(GameStartup.FirstScene);
        }
        var report = Profile(host, warmup, frames);
        Console.WriteLine(scenario.Name);
        Console.WriteLine(report);
    }
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}
return 0;

static string Profile(DesktopHost host, int warmup, int frames)
{
    var clock = host.Context.Clock;
    for (int i = 0; i < warmup; i++) { clock.TargetFrameRate = 0; host.RunFrame(); }

    var times = new double[frames];
    long allocated = 0;
    int framesThatAllocated = 0, draws = 0;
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
        allocated += bytes;
        if (bytes > 0) framesThatAllocated++;
        draws += host.Renderer.Scene.MeshDraws;
    }
    total.Stop();
    process.Refresh();
    double cpuPerFrame = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
    Array.Sort(times);
    double Percentile(double p) => times[Math.Min(times.Length - 1, (int)(p * times.Length))];
    return string.Create(CultureInfo.InvariantCulture,
        $"""
          frames measured      {frames} (after {warmup} warm-up frames), window {DesktopHost.DefaultWidth}x{DesktopHost.DefaultHeight}
          frames per second    {frames / total.Elapsed.TotalSeconds:F1}
          frame time (ms)      median {Percentile(0.5):F2}, 95th {Percentile(0.95):F2}, 99th {Percentile(0.99):F2}, worst {times[^1]:F2}
          CPU per frame (ms)   {cpuPerFrame:F2} over all threads of this process (software GL renders on several); {Environment.ProcessorCount} cores, load {LoadAverage()}
          mesh draws per frame {draws / (double)frames:F0}; meshes on the GPU at the end {host.Renderer.Scene.UploadedMeshes}
          managed allocation   {allocated / (double)frames:F1} bytes per frame on average; {framesThatAllocated} of {frames} frames allocated; {GC.CollectionCount(0) - gen0} gen-0 collections
        """);
}

// Other work on the machine slows software rendering; the load average says how busy it was.
static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

internal sealed record Scenario(string Name, DemoSceneOptions? Demo);
