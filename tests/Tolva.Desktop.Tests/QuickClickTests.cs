using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tolva;
using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public sealed partial class QuickClickTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-quick-click-" + Guid.NewGuid().ToString("N"));

    [Theory]
    // What raylib saw each frame (1 down, 0 not), and the presses and releases reported before it.
    [InlineData("0:1/1", "C")]          // a whole click between two frames
    [InlineData("0:1/0 0:0/1", "-C")]   // its press read before its release
    [InlineData("1:1/0 1:0/0 0:0/1", "---")] // an ordinary click, seen by raylib
    [InlineData("0:1/0 1:0/0 0:0/1", "---")] // seen late, then let go: no second press
    [InlineData("0:0/1", "-")]          // the release of a press made before the window saw it
    [InlineData("0:2/2", "C")]
    public void Clicks_raylib_missed_are_found_once(string frames, string expected)
    {
        var clicks = new QuickClicks();
        var found = string.Concat(frames.Split(' ').Select(frame =>
        {
            var seen = frame[0] == '1';
            var counts = frame[2..].Split('/').Select(int.Parse).ToArray();
            return clicks.Missed(seen, counts[0], counts[1]) ? "C" : "-";
        }));
        Assert.Equal(expected, found);
    }

    private const string Xtst = "libXtst.so.6";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);

    [SkippableFact]
    public void A_click_whose_press_and_release_come_together_switches_the_sound_off_on_the_home_screen()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed (apt-get install xvfb).");
        Skip.IfNot(NativeLibrary.TryLoad(Xtst, out _) && NativeLibrary.TryLoad("libXi.so.6", out _), "libXtst or libXi is missing (apt-get install libxtst6 libxi6).");
        int number = FreeDisplay();
        var data = Path.Combine(_folder, "data");
        var log = Path.Combine(data, GameStartup.LogFileName);
        var switchAt = SoundSwitchInView();
        using var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-ac"]) { UseShellExecute = false, RedirectStandardError = true })!;
        Process? game = null;
        try
        {
            var display = WaitForDisplay($":{number}");
            var start = new ProcessStartInfo("dotnet", [DesktopProcess.Executable, "--data-dir", data, "--window", "540x960", "--level", "1"]) { UseShellExecute = false, RedirectStandardError = true };
            start.Environment["DISPLAY"] = $":{number}";
            game = Process.Start(start)!;
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!(File.Exists(log) && DesktopProcess.ReadShared(log).Contains("[Warning] Start")) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.True(DesktopProcess.ReadShared(log).Contains("[Warning] Start"), "the play field never started");
            Thread.Sleep(4000); // the title card fades and the home screen settles

            // No window manager: raylib centres the 540x960 window on the 1280x1024 screen.
            int x = (1280 - 540) / 2 + (int)switchAt.X, y = (1024 - 960) / 2 + (int)switchAt.Y;
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
            Thread.Sleep(500);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
            Thread.Sleep(1500);
            XCloseDisplay(display);

            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString()])) kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game did not quit");
            using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
            Assert.Contains("\"OPTION_SFX\":0", preferences.RootElement.GetRawText().Replace(" ", ""));
        }
        finally
        {
            if (game is { HasExited: false }) game.Kill(entireProcessTree: true);
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }

    // Where the home screen's sound switch is, in pixels of a 540x960 game view.
    private static System.Numerics.Vector2 SoundSwitchInView()
    {
        using var host = new HeadlessHost(screenSize: new System.Numerics.Vector2(540, 960));
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 1 });
        GameStartup.Start(host.Context);
        SceneManager.Instance!.LoadMainScene();
        host.StepUntil(() => SceneManager.Instance!.TopScreen is UIHome && !SceneManager.Instance.IsBusy, 600, "the home screen");
        var control = SceneManager.Instance!.TopScreen!.SceneObject.GetComponentsInChildren<RectTransform>().First(r => r.SceneObject.Name == "SoundSwitch");
        return control.WorldRect.Center * control.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor;
    }

    private static int FreeDisplay()
    {
        for (int n = 300 + Random.Shared.Next(200); ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    private static nint WaitForDisplay(string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var display = XOpenDisplay(name);
            if (display != 0) return display;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"Xvfb {name} did not start");
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
