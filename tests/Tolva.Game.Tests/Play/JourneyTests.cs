using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>
/// A player's first evenings with the game, headless on the real scene files and the desktop
/// stand-ins: the start-up, levels won by the autoplay player, a revive and a retry, a new skin,
/// an option changed, and a restart of the app on the same data folder.
/// </summary>
public sealed class JourneyTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-journey-" + Guid.NewGuid().ToString("N"));

    // Offline: the remote defaults hold.
    private ServicesHarness Launch() => new(
        new Dictionary<string, object> { ["remote_config_url"] = "" },
        dataFolder: _folder,
        launch: new GameLaunchOptions { Seed = 1234, Autoplay = true });

    private static SceneManager Scenes => SceneManager.Instance!;
    private static Gameplay Field => Gameplay.Instance!;
    private static HouseAdService AdService => (HouseAdService)ServiceSdks.Current.AdMediation;
    private static bool Idle => Scenes is { IsBusy: false, PendingRequests: 0 };

    [Fact]
    public void From_the_first_launch_through_wins_a_revive_a_retry_and_a_restart_the_player_keeps_level_skin_and_options()
    {
        using (var h = Launch())
        {
            var host = h.Host;
            h.StartAndWaitForPlay();
            host.StepUntil(() => Scenes.TopScreen is UIHome && Idle, 600, "the home screen");
            Assert.Equal(1, Profile.Instance!.Level);

            // The player turns the sound off on the home screen, then the first touch closes it
            // (and fires: a glass top ring keeps that shot harmless).
            Player(false);
            host.TapOn(Tolva.Tests.Screens.PlayFlowRig.ButtonOf(Scenes.TopScreen!, "SoundSwitch"));
            Assert.False(Preference.Instance!.SfxOn);
            GameplayHarness.PaintLayer(Field.Level!.TopLayer, FragmentType.Glass);
            host.Tap(PlayPoint(host));
            host.StepUntil(() => Scenes.TopScreen is GameplayScene && Idle, 300, "the home screen closed");

            // Level 1, won by the autoplay player; the complete screen waits for a tap.
            var complete = WinWithThePlayer(host);
            Assert.Equal("LEVEL 1", complete.levelText!.Content);
            Assert.Equal(2, Profile.Instance!.Level);
            var first = Field;
            host.TapOn(complete.MainButton!);
            var second = NextPlayField(host, first);
            Assert.Equal("LEVEL 2", second.levelText!.Content);
            Assert.True(second.TotalLayer > 0);

            // A loss, revived by a watched video: the same tower goes on.
            var tower = second.Level!;
            var revive = Lose(host);
            int rings = tower.Layers.Count;
            host.TapOn(revive.MainButton!);
            host.StepSeconds(HouseAdOverlay.RewardSeconds + 0.5f);
            host.TapOn(AdService.Showing!.CloseButton);
            host.StepUntil(() => Field.State is PlayState && Idle, 300, "the revived run");
            Assert.Same(second, Field);
            Assert.Same(tower, Field.Level);
            Assert.Equal(rings, tower.Layers.Count);

            // A second loss, and a retry: the same level on a new tower.
            revive = Lose(host);
            host.TapOn(ButtonCaptioned(revive, "NO THANKS"));
            var retried = NextPlayField(host, second);
            Assert.NotSame(tower, retried.Level);
            Assert.Equal(2, Profile.Instance!.Level);

            // Level 2 won brings level 3, which unlocks a skin; the player wears it at once.
            complete = WinWithThePlayer(host);
            Assert.True(complete.newBall!.ActiveSelf);
            host.TapOn(ButtonCaptioned(complete, "USE NOW"));
            NextPlayField(host, retried);
            Assert.Equal("skin_gatling", Profile.Instance!.CharacterSkinName);
            Assert.Equal(3, Profile.Instance.Level);
        }

        // The app again, on the same data folder.
        using (var h = Launch())
        {
            h.StartAndWaitForPlay();
            Assert.Equal(3, Profile.Instance!.Level);
            Assert.Equal("skin_gatling", Profile.Instance.CharacterSkinName);
            Assert.False(Preference.Instance!.SfxOn);
            Assert.Equal("LEVEL 3", Field.levelText!.Content);

            var events = h.EventNames(ServiceSdks.AnalyticsFile);
            string[] journey =
            [
                "level_1_start", "level_1_complete", "level_2_start", "level_2_failed", "ad_rw_clicked", "ad_rw_shown",
                "level_2_revive", "level_2_failed", "level_2_start", "level_2_complete", "level_3_start", "level_3_start",
            ];
            AssertInOrder(journey, events);
        }
    }

    /// <summary>Each expected event appears after the one before it; others may come between.</summary>
    private static void AssertInOrder(string[] expected, IReadOnlyList<string> events)
    {
        int at = 0;
        foreach (var name in expected)
        {
            while (at < events.Count && events[at] != name) at++;
            Assert.True(at < events.Count, $"'{name}' is missing or out of order in: {string.Join(", ", events)}");
            at++;
        }
    }

    private static void Player(bool on)
    {
        if (Field.SceneObject.GetComponent<AutoPlayer>() is { } player) player.Enabled = on;
    }

    private static System.Numerics.Vector2 PlayPoint(HeadlessHost host) => host.ScreenSize * AutoPlayer.FingerPoint;

    /// <summary>The autoplay player plays until the level is won; it is stopped before it taps the complete screen.</summary>
    private static UIComplete WinWithThePlayer(HeadlessHost host)
    {
        Player(true);
        host.StepUntil(() => Field.State is WinState, 60 * 600, "the autoplay player's win");
        Player(false);
        host.StepUntil(() => Scenes.TopScreen is UIComplete && Idle, 600, "the complete screen");
        return (UIComplete)Scenes.TopScreen!;
    }

    /// <summary>Steps until a new play field is up with its home screen, closing any interstitial on the way; its player waits.</summary>
    private static Gameplay NextPlayField(HeadlessHost host, Gameplay old)
    {
        for (int frame = 0; ; frame++)
        {
            if (AdService.Showing is { CloseVisible: true } ad) host.TapOn(ad.CloseButton);
            if (Gameplay.Instance is { } g && g != old)
            {
                Player(false);
                if (g.State is PlayState && Scenes.TopScreen is UIHome && Idle) break;
            }
            Assert.True(frame < 3600, "no next play field:" + Describe());
            host.StepFrame();
        }
        return Field;
    }

    /// <summary>The player holds onto an obstacle; the revive screen comes up.</summary>
    private static UIRevive Lose(HeadlessHost host)
    {
        Player(false);
        GameplayHarness.PaintLayer(Field.Level!.TopLayer, FragmentType.Obstacle);
        host.TouchDown(PlayPoint(host));
        host.StepUntil(() => Field.State is LoseState, 240, "the loss");
        host.TouchUp();
        host.StepUntil(() => Scenes.TopScreen is UIRevive && Idle, 300, "the revive screen");
        return (UIRevive)Scenes.TopScreen!;
    }

    private static string Describe() => $" top {Scenes.TopScreen?.GetType().Name} busy {Scenes.IsBusy} pending {Scenes.PendingRequests} state {Gameplay.Instance?.State?.GetType().Name} ad {AdService.Showing?.Kind}";

    private static Button ButtonCaptioned(SceneBase screen, string caption) =>
        screen.SceneObject.GetComponentsInChildren<Button>()
            .Single(b => b.SceneObject.GetComponentsInChildren<Text>().Any(t => t.Content == caption));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
