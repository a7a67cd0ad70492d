using System.Diagnostics;
using Tolva;

namespace Tolva.Desktop.Tests;

/// <summary>The real executable under Xvfb, ended by a signal as a terminal or a session ending would.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-signal-test-" + Guid.NewGuid().ToString("N"));

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_quit_signal_ends_the_game_as_closing_the_window_does(string signal)
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        // Started in the background (`cmd &`), the tests and the game under them inherit an ignored
        // SIGINT, and a game started that way rightly keeps ignoring it.
        Skip.If(signal == "INT" && InterruptIgnored(), "SIGINT is ignored in this test run (started in the background), so the game ignores it too.");
        var data = Path.Combine(_folder, "data");
        var log = Path.Combine(data, GameStartup.LogFileName);
        using var wrapper = DesktopProcess.Start(["--data-dir", data, "--window", "600x1000", "--level", "3"]);
        try
        {
            var game = DesktopProcess.GameUnder(wrapper.Id, TimeSpan.FromSeconds(60));
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!(File.Exists(log) && DesktopProcess.ReadShared(log).Contains("[Warning] Start")) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.True(DesktopProcess.ReadShared(log).Contains("[Warning] Start"), "the play field never started");

            using (var kill = Process.Start("kill", ["-" + signal, game.ToString()])) kill.WaitForExit();

            Assert.True(wrapper.WaitForExit(30_000), "the game did not end after the signal");
            Assert.Equal(0, wrapper.ExitCode);
            var placement = WindowPlacement.Load(data);
            Assert.NotNull(placement);
            Assert.Equal((600, 1000), (placement.Width, placement.Height));
            Assert.True(File.Exists(Path.Combine(data, "save.dat")), "no save file");
            Assert.DoesNotContain("[Error]", DesktopProcess.ReadShared(log));
        }
        finally
        {
            if (!wrapper.HasExited) wrapper.Kill(entireProcessTree: true);
        }
    }

    // Bit 1 of the SigIgn mask in /proc/self/status is SIGINT (signal 2).
    private static bool InterruptIgnored()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return false;
        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
