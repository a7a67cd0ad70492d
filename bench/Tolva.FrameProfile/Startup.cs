using System.Diagnostics;
using System.Globalization;
using Tolva.Desktop;
using Tolva.Engine;

namespace Tolva.FrameProfile;

/// <summary>
/// Start-up of the game beside the least raylib program that opens the same window: each is
/// started as a fresh process, in turns, and timed from the moment it is started to the line it
/// prints when its first frame is presented (and, for the game, when the home screen takes a touch).
/// </summary>
public static class Startup
{
    public const string ChildFlag = "--startup-child";
    public const double FirstFrameRatioTarget = 1.6;
    public const double PublishedRatioTarget = 1.2;
    public const double HomeReadySecondsTarget = 0.3;
    public const double PeakOverReferenceMbTarget = 50;

    public static int Run(TextWriter output, int runs)
    {
        string self = typeof(Startup).Assembly.Location;
        string reference = self.Replace("Tolva.FrameProfile", "Tolva.RaylibReference", StringComparison.Ordinal);
        if (!File.Exists(reference))
        {
            Console.Error.WriteLine($"The reference program is not built: {reference}");
            return 1;
        }
        var game = new List<Marks>();
        var plain = new List<Marks>();
        // This program's own JIT profile is dropped: the first start records it, the later ones use it.
        // The machine's other caches (the GL driver's shader cache) stay as they are, for both programs.
        string profile = Path.Combine(StartupJitProfile.DefaultFolder(GameStartup.AppName), StartupJitProfile.FileOf(typeof(Startup).Assembly.GetName().Name!));
        try { File.Delete(profile); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        var firstStart = LaunchGame(self);
        for (int i = 0; i < runs; i++)
        {
            plain.Add(Launch(reference, ""));
            game.Add(LaunchGame(self));
        }
        var c = CultureInfo.InvariantCulture;
        double gameFirst = Median(game, m => m.FirstFrame), plainFirst = Median(plain, m => m.FirstFrame);
        double home = Median(game, m => m.HomeReady);
        double ratio = gameFirst / plainFirst;
        var pairs = game.Zip(plain, (g, p) => g.FirstFrame / p.FirstFrame).Order().ToArray();
        output.WriteLine(string.Create(c, $"Start-up, median of {runs} runs each, in turns; load {Tour.LoadAverage()} on {Environment.ProcessorCount} cores"));
        output.WriteLine(string.Create(c, $"  reference raylib window, first frame  {plainFirst:F3} s, peak memory {Median(plain, m => m.PeakMb):F0} MB"));
        output.WriteLine(string.Create(c, $"  game, first start (no JIT profile)   first frame {firstStart.FirstFrame:F3} s = {firstStart.FirstFrame / plainFirst:F2}x, home takes a touch {firstStart.HomeReady:F3} s, peak {firstStart.PeakMb:F0} MB"));
        output.WriteLine("  later starts (the JIT profile of an earlier start):");
        output.WriteLine(string.Create(c, $"  game, first presented frame          {gameFirst:F3} s = {ratio:F2}x the reference (target <= {FirstFrameRatioTarget}x) {(ratio <= FirstFrameRatioTarget ? "MET" : "MISSED")}"));
        output.WriteLine(string.Create(c, $"    each pair's ratio: least {pairs[0]:F2}x, median {pairs[pairs.Length / 2]:F2}x, most {pairs[^1]:F2}x; {pairs.Count(r => r <= FirstFrameRatioTarget)} of {pairs.Length} pairs within the target"));
        output.WriteLine(string.Create(c, $"  game, home screen takes a touch      {home:F3} s (target <= {HomeReadySecondsTarget} s) {(home <= HomeReadySecondsTarget ? "MET" : "MISSED")}"));
        output.WriteLine(string.Create(c, $"    (a touch then starts play, under the title card, which shows {SceneManager.SplashMinimumTime:F1} s from the managers' start and fades in {SceneManager.SplashFadeTime:F1} s)"));
        double peak = Median(game, m => m.PeakMb), plainPeak = Median(plain, m => m.PeakMb);
        output.WriteLine(string.Create(c, $"  game, peak memory at home            {peak:F0} MB = reference + {peak - plainPeak:F0} MB (target <= + {PeakOverReferenceMbTarget} MB) {(peak - plainPeak <= PeakOverReferenceMbTarget ? "MET" : "MISSED")}"));
        return 0;
    }

    /// <summary>
    /// The published builds (Native AOT, or any other kind, both built the same way), in turns: the
    /// game's executable from a fresh data folder, timed from its start to the line it logs once its
    /// first frame is on the screen (then ended), and the reference's to its own such line, each
    /// with its peak memory then; and the game's peak memory over the whole screen tour.
    /// </summary>
    public static int RunPublished(TextWriter output, string gameExe, string referenceExe, int pairs)
    {
        var game = new List<(double Seconds, double PeakMb)>();
        var plain = new List<(double Seconds, double PeakMb)>();
        string warm = Path.Combine(Path.GetTempPath(), "tolva-startup-" + Guid.NewGuid().ToString("N"));
        ToFirstFrame(gameExe, $"--data-dir \"{warm}\"", DesktopHost.FirstFrameLine);
        try { Directory.Delete(warm, recursive: true); } catch (IOException) { }
        for (int i = 0; i < pairs; i++)
        {
            plain.Add(ToFirstFrame(referenceExe, "", "first-frame"));
            string dataDir = Path.Combine(Path.GetTempPath(), "tolva-startup-" + Guid.NewGuid().ToString("N"));
            game.Add(ToFirstFrame(gameExe, $"--data-dir \"{dataDir}\"", DesktopHost.FirstFrameLine));
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        static double Mid(IEnumerable<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }
        var c = CultureInfo.InvariantCulture;
        var ratios = game.Zip(plain, (g, p) => g.Seconds / p.Seconds).Order().ToArray();
        double plainPeak = Mid(plain.Select(p => p.PeakMb)), gamePeak = Mid(game.Select(g => g.PeakMb));
        output.WriteLine(string.Create(c, $"Published builds, start to the first presented frame, {pairs} pairs in turns; load {Tour.LoadAverage()} on {Environment.ProcessorCount} cores"));
        output.WriteLine(string.Create(c, $"  reference {Mid(plain.Select(p => p.Seconds)):F3} s, game {Mid(game.Select(g => g.Seconds)):F3} s (medians)"));
        output.WriteLine(string.Create(c, $"  each pair's ratio: least {ratios[0]:F2}x, median {ratios[ratios.Length / 2]:F2}x, most {ratios[^1]:F2}x (target <= {PublishedRatioTarget}x) {(ratios[^1] <= PublishedRatioTarget ? "MET in every pair" : $"MISSED in {ratios.Count(r => r > PublishedRatioTarget)} of {ratios.Length} pairs")}"));
        output.WriteLine(string.Create(c, $"  peak memory at the first frame: reference {plainPeak:F0} MB, game {gamePeak:F0} MB = reference + {gamePeak - plainPeak:F0} MB (medians)"));
        // The whole screen tour (every screen and popup, the shop among them) for the peak over a session.
        string tourDir = Path.Combine(Path.GetTempPath(), "tolva-startup-tour-" + Guid.NewGuid().ToString("N"));
        var (tourSeconds, tourPeak) = Timed(gameExe, $"--tour \"{tourDir}\"");
        try { Directory.Delete(tourDir, recursive: true); } catch (IOException) { }
        double over = tourPeak - plainPeak;
        output.WriteLine(string.Create(c, $"  peak memory over the screen tour ({tourSeconds:F0} s, shop included): {tourPeak:F0} MB = reference + {over:F0} MB (target <= + {PeakOverReferenceMbTarget} MB) {(over <= PeakOverReferenceMbTarget ? "MET" : "MISSED")}"));
        return 0;
    }

    // From the start to the line marking the first presented frame, and the peak resident memory
    // then; a program that goes on after it is ended.
    private static (double Seconds, double PeakMb) ToFirstFrame(string exe, string arguments, string mark)
    {
        var info = new ProcessStartInfo(exe, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + exe);
        _ = process.StandardError.ReadToEndAsync();
        double seconds = double.NaN, peak = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            // The reference says its own peak as it exits, which may be before its status can be read.
            if (line.StartsWith("peak-memory ", StringComparison.Ordinal))
            {
                peak = long.Parse(line["peak-memory ".Length..], CultureInfo.InvariantCulture) / (1024.0 * 1024.0);
                break;
            }
            if (!line.EndsWith(mark, StringComparison.Ordinal)) continue;
            seconds = clock.Elapsed.TotalSeconds;
            try { peak = PeakMb(process.Id); break; }
            catch (IOException) { }
        }
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        return (seconds, peak);
    }

    private static double PeakMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    // Start to exit, and the peak resident memory /usr/bin/time reports (in KB).
    private static (double Seconds, double PeakMb) Timed(string exe, string arguments)
    {
        var info = new ProcessStartInfo("/usr/bin/time", $"-f \"peak-kb %M\" \"{exe}\" {arguments}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + exe);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        double peak = double.NaN;
        foreach (var line in errors.Result.Split('\n'))
            if (line.StartsWith("peak-kb ", StringComparison.Ordinal)) peak = double.Parse(line["peak-kb ".Length..], CultureInfo.InvariantCulture) / 1024;
        return (seconds, peak);
    }

    /// <summary>The game's own start-up, as the desktop build runs it, reporting its moments on the standard output.</summary>
    public static int Child(string dataDir)
    {
        using var host = DesktopHost.Open(new DesktopOptions { DataDir = dataDir }, Console.Error);
        if (host is null) return 1;
        var context = host.Context;
        GameStartup.Register(context, new GameLaunchOptions());
        GameStartup.Launch(context);
        bool first = true;
        while (host.RunFrame() < 0)
        {
            if (first) Console.WriteLine("first-frame");
            first = false;
            // Taking a touch: the home screen listens and nothing that catches pointers (the title
            // card catches none) lies over the middle of the screen, where a touch starts play.
            if (context.World.FindComponent<UIHome>() is { active: true, IsActiveAndEnabled: true }
                && !context.Ui.IsPointerOverUi(context.Input.ScreenSize / 2))
            {
                Console.WriteLine("home-ready");
                break;
            }
        }
        Console.WriteLine($"peak-memory {Process.GetCurrentProcess().PeakWorkingSet64}");
        return 0;
    }

    private sealed record Marks(double FirstFrame, double HomeReady, double PeakMb);

    // A fresh data folder each time: offline, first run of the game's own state.
    private static Marks LaunchGame(string self)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tolva-startup-" + Guid.NewGuid().ToString("N"));
        var marks = Launch(self, $"{ChildFlag} \"{dataDir}\"");
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        return marks;
    }

    private static Marks Launch(string assembly, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{assembly}\" {arguments}") { RedirectStandardOutput = true, UseShellExecute = false };
        double first = double.NaN, home = double.NaN, peak = 0;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + assembly);
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line == "first-frame") first = clock.Elapsed.TotalSeconds;
            else if (line == "home-ready") home = clock.Elapsed.TotalSeconds;
            else if (line.StartsWith("peak-memory ", StringComparison.Ordinal))
                peak = long.Parse(line["peak-memory ".Length..], CultureInfo.InvariantCulture) / (1024.0 * 1024.0);
        }
        process.WaitForExit();
        return new Marks(first, home, peak);
    }

    private static double Median(List<Marks> marks, Func<Marks, double> of)
    {
        var values = marks.Select(of).Where(v => !double.IsNaN(v)).Order().ToArray();
        return values.Length == 0 ? double.NaN : values[values.Length / 2];
    }
}
