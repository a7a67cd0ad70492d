using System.Diagnostics;
using System.Globalization;
using Tolva.Desktop;
using Tolva.FrameProfile;

// Frame profile of the real desktop window: frame times, draws and managed allocations per frame,
// uncapped. Run it under Xvfb, on a screen larger than the window:
//   xvfb-run -a -s "-screen 0 1200x2000x24" dotnet run --project bench/Tolva.FrameProfile -c Release
// The stress scene (default): the game's play field at a level with bullets in flight.
//   --level L[,L...] (default 5), --bullets N[,N...] (default 25), --window WxH[,WxH...] (default 540x960),
//   --skin ID, --super (the bullets burn with the super combo's flame), --frames N (measured frames,
//   default 900), --warmup N (default 180), --no-blend (the blended part left out: glass, trails, particles, sprites),
//   --no-reference (the plain raylib reference not run: quicker before/after comparisons of the game's own frame).
//   Lists run every combination, one window each, and end with a table.
// --tour SECONDS [--level N] [--window WxH]: the whole game with its screens, autoplay across levels.
// --startup [--runs N]: start-up beside the minimal raylib program in bench/Tolva.RaylibReference.
// --startup --published GAME_EXE REFERENCE_EXE [--runs N]: the same for published executables, start to exit after one frame.
// --runs N with the tour or the stress scene: N runs in fresh processes, each figure as least/median/most.

if (args is [Startup.ChildFlag, var childDir]) return Startup.Child(childDir);

const string Usage = "Usage: Tolva.FrameProfile [--level L,...] [--bullets N,...] [--window WxH,...] [--skin ID] [--super] [--no-blend] [--no-reference] [--frames N] [--warmup N]"
    + " | --tour SECONDS [--level N] [--window WxH] | --startup [--published GAME_EXE REFERENCE_EXE] [--runs N]; --runs N repeats the tour or the stress scene";
int frames = 900, warmup = 180, runs = 5;
List<int> levels = [5], bullets = [Tolva.Gun.PoolSize];
List<WindowSize> windows = [WindowSize.Default];
double? tour = null;
bool startup = false, superCombo = false, runsGiven = false, noBlend = false, noReference = false;
string? publishedGame = null, publishedReference = null;
string? skin = null;
for (int i = 0; i < args.Length; i++)
{
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    bool ok = args[i] switch
    {
        "--frames" => TryCount(Value(), 1, out frames),
        "--warmup" => TryCount(Value(), 0, out warmup),
        "--runs" => runsGiven = TryCount(Value(), 1, out runs),
        "--level" => TryList(Value(), text => TryCount(text, 1, out int n) ? n : null, out levels),
        "--bullets" => TryList(Value(), text => TryCount(text, 0, out int n) ? n : null, out bullets),
        "--window" => TryList(Value(), text => WindowSize.TryParse(text, out var size) ? size : null, out windows),
        "--skin" => (skin = Value()) is not null,
        "--tour" => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && (tour = s) > 0,
        "--startup" => startup = true,
        "--published" => (publishedGame = Value()) is not null && (publishedReference = Value()) is not null,
        "--super" => superCombo = true,
        "--no-blend" => noBlend = true,
        "--no-reference" => noReference = true,
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

if (startup && publishedGame is not null) return Startup.RunPublished(Console.Out, publishedGame, publishedReference!, runs);
if (startup) return Startup.Run(Console.Out, runs);
// The tour and the stress scene run again in fresh processes, each figure then given across the runs.
if (runsGiven)
{
    int at = Array.IndexOf(args, "--runs");
    return Repeats.Run(Console.Out, [.. args[..at], .. args[(at + 2)..]], runs);
}
if (tour is { } tourSeconds)
{
    var tourDir = Path.Combine(Path.GetTempPath(), "tolva-tour-" + Guid.NewGuid().ToString("N"));
    int code = Tour.Run(Console.Out, tourSeconds, levels[0], windows[0], tourDir);
    try { Directory.Delete(tourDir, recursive: true); } catch (IOException) { }
    return code;
}

var table = new List<string>();
foreach (var window in windows)
foreach (var level in levels)
foreach (var count in bullets)
{
    var setup = new StressSetup(level, count, window, skin, superCombo);
    var dataDir = Path.Combine(Path.GetTempPath(), "tolva-profile-" + Guid.NewGuid().ToString("N"));
    using (var host = DesktopHost.Open(new DesktopOptions { DataDir = dataDir, Window = window }, Console.Error))
    {
        if (host is null) return 1;
        StressScene.Load(host.Context, setup);
        host.Renderer.Scene.DrawsBlended = !noBlend;
        var profile = WindowProfile.Measure(host, warmup, frames);
        if (StressScene.BulletsInFlight(host.Context) != count)
        {
            Console.Error.WriteLine($"The stress scene has {StressScene.BulletsInFlight(host.Context)} bullets in flight instead of {count}: the play field has no gun to take them from.");
            return 1;
        }
        Console.WriteLine($"Stress scene: {setup}, {StressScene.Rings} rings{(noBlend ? ", the blended part left out" : "")}");
        Console.WriteLine(profile.Report(host, warmup));
        string name = $"{host.Window}, {count} bullets, level {level}";
        Figure.Info(Console.Out, $"{name}: median (ms)", profile.Percentile(0.5));
        Figure.Info(Console.Out, $"{name}: 99th (ms)", profile.Percentile(0.99));
        Figure.Info(Console.Out, $"{name}: CPU per frame (ms)", profile.CpuPerFrameMs);
        if (host.Window.Width * host.Window.Height >= 1080 * 1920) Figure.AtMost(Console.Out, $"{name}: median at full size (ms)", profile.Percentile(0.5), WindowProfile.FullResolutionMedianMs);
        if (!noReference)
        {
            var limit = PlainRaylib.Measure(host.Window, profile, frames, warmup);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  plain raylib, {limit.Triangles} triangles in {profile.Draws:F0} draws: median {limit.MedianMs:F2} ms, CPU {limit.CpuMs:F1} ms per frame; the game's frame against it: {profile.Percentile(0.5) / limit.MedianMs:F2}x the wall time, {profile.CpuPerFrameMs / limit.CpuMs:F2}x the CPU (load {Tour.LoadAverage()})"));
            Figure.Info(Console.Out, $"{name}: wall time against plain raylib (x)", profile.Percentile(0.5) / limit.MedianMs);
            Figure.Info(Console.Out, $"{name}: CPU against plain raylib (x)", profile.CpuPerFrameMs / limit.CpuMs);
        }
        table.Add(string.Create(CultureInfo.InvariantCulture,
            $"  {host.Window,-10} {level,5} {StressScene.Rings,5} {count,7}   {profile.Percentile(0.5),6:F2} {profile.Percentile(0.95),6:F2} {profile.Percentile(0.99),6:F2} {profile.Worst,6:F2} {profile.CpuPerFrameMs,6:F1}   {profile.Phases.Scene,5:F2} {profile.Phases.Present,7:F2}  {profile.Draws,5:F0} {profile.Bytes,8:F1}   {profile.Load}"));
    }
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}
if (table.Count > 1)
{
    Console.WriteLine($"Summary (ms: frame times, CPU per frame over all threads, median scene draw calls and present; target for 1080x1920: median <= {WindowProfile.FullResolutionMedianMs} ms)"
        + (superCombo ? "; the bullets in the super combo's flame" : "") + (noBlend ? "; the blended part left out" : ""));
    Console.WriteLine("  window     level rings bullets   median   95th   99th  worst    CPU   scene present  draws  B/frame   load");
    table.ForEach(Console.WriteLine);
}
return 0;

static bool TryCount(string? text, int min, out int value) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

static bool TryList<T>(string? text, Func<string, T?> parse, out List<T> values) where T : struct
{
    values = [];
    foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
    {
        if (parse(part) is not { } value) return false;
        values.Add(value);
    }
    return values.Count > 0;
}
