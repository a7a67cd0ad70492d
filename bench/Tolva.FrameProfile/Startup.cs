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
    public const double FirstFrameRatioTarget = 2;
    public const double HomeReadySecondsTarget = 0.6;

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
        output.WriteLine(string.Create(c, $"Start-up, median of {runs} runs each, in turns; load {Tour.LoadAverage()} on {Environment.ProcessorCount} cores"));
        output.WriteLine(string.Create(c, $"  reference raylib window, first frame  {plainFirst:F3} s, peak memory {Median(plain, m => m.PeakMb):F0} MB"));
        output.WriteLine(string.Create(c, $"  game, first start (no JIT profile)   first frame {firstStart.FirstFrame:F3} s = {firstStart.FirstFrame / plainFirst:F2}x, home takes a touch {firstStart.HomeReady:F3} s, peak {firstStart.PeakMb:F0} MB"));
        output.WriteLine("  later starts (the JIT profile of an earlier start):");
        output.WriteLine(string.Create(c, $"  game, first presented frame          {gameFirst:F3} s = {ratio:F2}x the reference (target <= {FirstFrameRatioTarget}x) {(ratio <= FirstFrameRatioTarget ? "MET" : "MISSED")}"));
        output.WriteLine(string.Create(c, $"  game, home screen takes a touch      {home:F3} s (target <= {HomeReadySecondsTarget} s) {(home <= HomeReadySecondsTarget ? "MET" : "MISSED")}"));
        output.WriteLine(string.Create(c, $"    (a touch then starts play, under the title card, which shows {SceneManager.SplashMinimumTime:F1} s from the managers' start and fades in {SceneManager.SplashFadeTime:F1} s)"));
        double peak = Median(game, m => m.PeakMb), plainPeak = Median(plain, m => m.PeakMb);
        output.WriteLine(string.Create(c, $"  game, peak memory at home            {peak:F0} MB = reference + {peak - plainPeak:F0} MB (target <= + 50 MB) {(peak - plainPeak <= 50 ? "MET" : "MISSED")}"));
        return 0;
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
