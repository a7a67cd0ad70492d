using System.Text.Json;
using Tolva;
using Tolva.Engine;

namespace Tolva.Desktop.Tests;

/// <summary>--record and --replay on the real executable: a run in the window played back headless.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-replay-command-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void A_run_recorded_in_the_window_plays_back_headless_to_the_same_frame_save_and_events()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        var played = Path.Combine(_folder, "played");
        var replayed = Path.Combine(_folder, "replayed");
        var replay = Path.Combine(_folder, "run.replay");
        Directory.CreateDirectory(_folder);

        var run = DesktopProcess.Run(["--data-dir", played, "--record", replay, "--autoplay", "--level", "1",
            "--screenshot", Path.Combine(_folder, "end.png"), "--frames", "720"], underXvfb: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var back = DesktopProcess.Run(["--replay", replay, "--headless", "--data-dir", replayed], underXvfb: false);
        Assert.True(back.ExitCode == 0, $"exit {back.ExitCode}: {back.Errors}");

        Assert.Contains("the replay ended on frame 720", back.Output);
        var events = Events(played);
        Assert.Contains(events, e => e.StartsWith("level_1_complete", StringComparison.Ordinal));
        Assert.Equal(events, Events(replayed));
        Assert.Equal(Save(played), Save(replayed));
    }

    [Fact]
    public void A_replay_of_another_build_is_refused_with_a_clear_message()
    {
        Directory.CreateDirectory(_folder);
        var replay = Path.Combine(_folder, "old.replay");
        using (var recorder = new ReplayRecorder(File.Create(replay), new GameReplay { Version = "0.9.0+older", Seed = 3 }.ToJson())) { }

        var result = DesktopProcess.Run(["--replay", replay, "--headless", "--data-dir", Path.Combine(_folder, "data")], underXvfb: false);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("This replay was recorded by Tolva 0.9.0+older", result.Errors);
        Assert.False(Directory.Exists(Path.Combine(_folder, "data")), "nothing is played or written");
    }

    // The analytics events of a data folder in order, with their parameters, without their times.
    private static List<string> Events(string folder) =>
        File.ReadAllLines(Path.Combine(folder, ServiceSdks.AnalyticsFile))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event")
            .Select(e => e.GetProperty("name").GetString() + (e.TryGetProperty("parameters", out var p) ? " " + p.GetRawText() : ""))
            .ToList();

    private static string Save(string folder) =>
        Security.Decrypt(File.ReadAllText(Path.Combine(folder, "save.dat")), new GameSettings().SavePassphrase);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
