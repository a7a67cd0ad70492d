using Tolva.Engine;
using Tolva.Tests.Screens;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>
/// Runs recorded through the real start-up and screens, with the desktop stand-ins, played back
/// from the recording alone in a folder of their own: the same last frame, the same save and the
/// same analytics events in the same order.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private const int Seed = 2024;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tolva-replay-" + Guid.NewGuid().ToString("N"));

    /// <param name="Field">Where the last play field stood on the last frame: its rings, its turn, the bullets out.</param>
    private sealed record Outcome(int Frames, string? Save, int Level, IReadOnlyList<Analytics.LoggedEvent> Events, string Field);

    private static Outcome Measure(HeadlessHost host) => new(host.Context.Clock.FrameCount, GameReplay.SavedRecord(host.Context),
        Profile.Instance!.Level, Analytics.Instance!.Logged.ToList(),
        $"{Field.State?.GetType().Name} rings {Field.Level!.Layers.Count} turn {Field.Level.Transform.LocalRotation} bullets {Field.Gun.argoProjectiles.Count(b => b!.SceneObject.ActiveSelf)} at {host.Context.Clock.TimeAsDouble}");

    private static HeadlessHost Host(string folder) =>
        new(new EngineOptions { DataFolder = folder, AppName = GameStartup.AppName, RethrowExceptions = true, LogToConsole = false });

    /// <summary>Records a run on <paramref name="folder"/> as the desktop's --record does.</summary>
    private static (byte[] replay, Outcome outcome) Record(string folder, Action<HeadlessHost> journey)
    {
        using var host = Host(folder);
        var header = GameReplay.Capture(host.Context, new GameLaunchOptions { Autoplay = true }, Seed);
        var file = new MemoryStream();
        int recorderFrames = 0;
        using (var recorder = new ReplayRecorder(file, header.ToJson()))
        {
            host.Recorder = recorder;
            GameStartup.Register(host.Context, header.LaunchOptions);
            GameStartup.Launch(host.Context);
            journey(host);
            host.Recorder = null;
            recorderFrames = recorder.Frames;
        }
        var outcome = Measure(host);
        Assert.Equal(outcome.Frames, recorderFrames);
        return (file.ToArray(), outcome);
    }

    private static Outcome Replay(byte[] replay, string folder, bool pausedWhileRecorded)
    {
        using var reader = ReplayReader.Open(new MemoryStream(replay), out var error) ?? throw new InvalidOperationException(error);
        var header = GameReplay.FromJson(reader.Header)!;
        Assert.Null(header.Refusal);
        header.Prepare(folder);
        using var host = Host(folder);
        GameStartup.Register(host.Context, header.LaunchOptions);
        GameStartup.Launch(host.Context);
        int pauses = 0;
        host.World.SceneLoaded += scene => { if (scene.Name == PausePopupScreen.Name) pauses++; };
        host.Play(reader);
        // The focus lost while recording comes back from the recording too.
        Assert.Equal(pausedWhileRecorded, pauses > 0);
        return Measure(host);
    }

    private static Gameplay Field => Gameplay.Instance!;
    private static SceneManager Scenes => SceneManager.Instance!;
    private static System.Numerics.Vector2 PlayPoint(HeadlessHost host) => host.ScreenSize * new System.Numerics.Vector2(0.5f, 0.6f);

    private static bool InPlay => Gameplay.Instance is { State: PlayState } && !Scenes.IsBusy && Scenes.TopScreen is GameplayScene;

    // The autoplay player closes the home screen with its first touch of play.
    private static void Playing(HeadlessHost host) => host.StepUntil(() => InPlay, 60 * 60, "a level in play");

    // The player holds on through the tower, whatever it meets, until an obstacle ends a run (a
    // level won on the way is left to the autoplay player's taps).
    private static UIRevive HoldUntilLost(HeadlessHost host)
    {
        for (int tries = 0; ; tries++)
        {
            Assert.True(tries < 5, "no loss in five levels of holding on");
            host.TouchDown(PlayPoint(host));
            host.StepUntil(() => Field.State is LoseState or WinState, 60 * 60, "the end of the run");
            host.TouchUp();
            if (Field.State is LoseState) break;
            var won = Field;
            host.StepUntil(() => Gameplay.Instance != won && InPlay, 60 * 60, "the next level");
        }
        host.StepUntil(() => Scenes.TopScreen is UIRevive && !Scenes.IsBusy, 60 * 5, "the revive screen");
        return (UIRevive)Scenes.TopScreen!;
    }

    private static void WinUpTo(HeadlessHost host, int level) =>
        host.StepUntil(() => Profile.Instance!.Level >= level && InPlay, 60 * 60 * 8, $"level {level} reached");

    [Fact]
    public void Two_recorded_journeys_across_a_loss_a_revive_and_three_levels_play_back_exactly()
    {
        var played = Path.Combine(_root, "played");
        // Towers as generated, as the last values fetched say: the softened first levels can be
        // won holding on through five of them.
        Directory.CreateDirectory(played);
        File.WriteAllText(Path.Combine(played, DesktopRemoteConfig.CacheFileName), """{"gentle_start": false}""");
        // A first evening: a loss revived by a watched video (the autoplay player takes it), then three levels.
        var (first, firstOutcome) = Record(played, host =>
        {
            Playing(host);
            host.StepSeconds(1.5f);
            HoldUntilLost(host);
            host.StepUntil(() => InPlay && Analytics.Instance!.Logged.Any(e => e.name.EndsWith("_revive", StringComparison.Ordinal)), 60 * 30, "the revive");
            WinUpTo(host, Profile.Instance!.Level + 3);
        });
        // The next one goes on from that save: away from the game a moment, a loss declined, three more levels.
        var (second, secondOutcome) = Record(played, host =>
        {
            Playing(host);
            host.StepSeconds(1f);
            host.Context.SetPaused(true);
            host.StepFrames(30);
            host.Context.SetPaused(false);
            Assert.Contains(SceneID.Pause, Scenes.VisiblePopups.Select(p => p.id));
            host.StepUntil(() => InPlay, 60 * 10, "play resumed");
            var lost = Field;
            host.TapOn(PlayFlowRig.ButtonOf(HoldUntilLost(host), "CloseButton"));
            host.StepUntil(() => Gameplay.Instance is { } g && g != lost && g.State is PlayState, 60 * 10, "the new try");
            WinUpTo(host, Profile.Instance!.Level + 3);
        });
        Assert.True(secondOutcome.Level >= firstOutcome.Level + 3, "the second journey went on from the first one's save");
        Assert.Contains(firstOutcome.Events, e => e.name.EndsWith("_revive", StringComparison.Ordinal));
        Assert.DoesNotContain(secondOutcome.Events, e => e.name.EndsWith("_revive", StringComparison.Ordinal));

        foreach (var (replay, expected, name) in new[] { (first, firstOutcome, "first"), (second, secondOutcome, "second") })
        {
            var outcome = Replay(replay, Path.Combine(_root, "replay-" + name), pausedWhileRecorded: name == "second");
            Assert.Equal(expected.Frames, outcome.Frames);
            Assert.Equal(expected.Level, outcome.Level);
            Assert.Equal(expected.Save, outcome.Save);
            Assert.Equal(expected.Events, outcome.Events);
            Assert.Equal(expected.Field, outcome.Field);
        }
    }

    [Fact]
    public void A_replay_from_another_build_is_refused_with_a_clear_message()
    {
        var header = new GameReplay { Version = "0.9.0+older", Seed = 1 };
        var again = GameReplay.FromJson(header.ToJson())!;
        Assert.Equal("0.9.0+older", again.Version);
        Assert.Contains("recorded by Tolva 0.9.0+older", again.Refusal);
        Assert.Contains(GameReplay.CurrentVersion, again.Refusal);
        Assert.Null((header with { Version = GameReplay.CurrentVersion }).Refusal);

        Assert.Null(ReplayReader.Open(new MemoryStream("not a replay"u8.ToArray()), out var error));
        Assert.Equal("it is not a replay", error);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
