/*
 * Checks what presses the main button of the screen in front: the Enter key, and the autoplay
 * player, which falls back on the back key when there is none. GoPopup and BackPopup are filed
 * under SceneID.Rate and count how often they are answered, so a test can tell one answer from
 * two. With autoplay on, a test sends no input; it steps frames until the expected screen or state
 * arrives. ShortTower must run after the rig exists, since it writes to Config.Instance, and
 * before LoadMainScene builds the tower.
 */
using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>A popup whose main button closes it, counting the presses.</summary>
public sealed class GoPopup : Popup
{
    /// <summary>
    /// Read after the popup has closed, through the reference the test took while it was open.
    /// </summary>
    public int presses;

    /// <summary>
    /// Passed to File, so the button is in place by the time the popup opens.
    /// </summary>
    public void Build()
    {
        var go = new SceneObject("Go", SceneObject);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0, -300), new Vector2(500, 160));
        go.AddComponent<Image>();
        // Assigning mainButton is what lets Enter and the autoplay player find this button;
        // BackPopup leaves it unset.
        mainButton = go.AddComponent<Button>();
        mainButton.Clicked += () =>
        {
            presses++;
            SceneManager.Instance!.ClosePopup();
        };
    }
}

/// <summary>A popup with no main button that the back key closes.</summary>
public sealed class BackPopup : Popup
{
    public int backs;

    /// <summary>
    /// Closing is left to this override: without the ClosePopup call the press would be counted and
    /// the popup would stay.
    /// </summary>
    public override void OnBackButtonPressed()
    {
        backs++;
        SceneManager.Instance!.ClosePopup();
    }
}

/// <summary>The main button of the screen in front: the Enter key and the autoplay player press it.</summary>
public sealed class MainButtonTests
{
    /// <summary>
    /// Starting at level 1 is what lets the tests expect profile level 2 after one win.
    /// </summary>
    private static ScreenRig Autoplayed() =>
        new(options: new GameLaunchOptions { Seed = 77, Level = 1, Autoplay = true });

    private static void ShortTower(ScreenRig rig)
    {
        Config.Instance!.MinLayers = 30;
        Config.Instance.MaxLayers = 30;
    }

    [Fact]
    public void Enter_presses_the_main_button_of_the_popup_in_front_once_it_has_settled()
    {
        using var rig = new ScreenRig();
        rig.File<GoPopup>(SceneID.Rate, p => p.Build());
        rig.Manager.OpenPopup(SceneID.Rate, null);
        // Stops as soon as the manager is busy, so that the first Enter falls inside the opening.
        rig.Host.StepUntil(() => rig.Manager.IsBusy, 5, "the popup opening");

        rig.Host.PressKey(Key.Enter);
        rig.Settle();
        var popup = rig.Screen<GoPopup>(SceneID.Rate);
        // Still zero after settling: a press made during the opening is dropped, not kept for
        // later.
        Assert.Equal(0, popup.presses);
        Assert.Equal([SceneID.Rate], rig.Popups);

        rig.Host.PressKey(Key.Enter);
        rig.Settle();
        Assert.Equal(1, popup.presses);
        Assert.Empty(rig.Popups);
    }

    [Fact]
    public void Enter_over_a_screen_without_a_main_button_does_nothing()
    {
        using var rig = new ScreenRig();
        rig.Manager.LoadMainScene();
        rig.Settle();

        rig.Host.PressKey(Key.Enter);
        rig.Settle();

        Assert.Equal([SceneID.Gameplay, SceneID.Home], rig.Scenes);
        // Touched would be true had Enter reached the play field under the home screen as a shot.
        Assert.False(Gameplay.Instance!.Touched);
    }

    [Fact]
    public void The_autoplay_player_closes_the_home_screen_with_its_first_touch_and_wins()
    {
        using var rig = Autoplayed();
        ShortTower(rig);
        rig.Manager.LoadMainScene();
        rig.Settle();
        Assert.Equal([SceneID.Gameplay, SceneID.Home], rig.Scenes);

        rig.Host.StepUntil(() =>
        {
            // Asserted at each step, so a loss fails at once and is not hidden behind a timeout of
            // 3600 frames.
            Assert.IsNotType<LoseState>(Gameplay.Instance!.State);
            return Gameplay.Instance.State is WinState;
        }, 60 * 60, "the autoplayed win");

        Assert.Equal([SceneID.Gameplay], rig.Scenes);
        Assert.Equal(2, Profile.Instance!.Level);
    }

    [Fact]
    public void The_autoplay_player_lifts_for_a_popup_taps_its_main_button_and_plays_on()
    {
        using var rig = Autoplayed();
        ShortTower(rig);
        rig.File<GoPopup>(SceneID.Rate, p => p.Build());
        rig.Manager.LoadMainScene();
        // One scene left means the home screen is gone; Touched means the player is already
        // firing.
        rig.Host.StepUntil(() => Gameplay.Instance is { Touched: true } && rig.Scenes.Length == 1, 600, "the home screen closed and firing");
        // Taken before the popup is requested, so a lower count later proves that rings were
        // broken from here on.
        int rings = Gameplay.Instance!.Level!.Layers.Count;

        rig.Manager.OpenPopup(SceneID.Rate, null);
        rig.Host.StepUntil(() => rig.Popups.Length == 1, 60, "the popup open");
        var popup = rig.Screen<GoPopup>(SceneID.Rate);
        bool firedUnderThePopup = false;
        int settledFrames = 0;
        rig.Host.StepUntil(() =>
        {
            // The finger is lifted the frame the popup is seen, and read by the play field the next.
            settledFrames = rig.Popups.Length > 0 && !rig.Manager.IsBusy ? settledFrames + 1 : 0;
            // The counter returns to 0 while the popup is absent or the manager is busy. Touched
            // is therefore judged from the third settled frame, which leaves two for the lift to
            // reach the play field.
            if (settledFrames > 2 && Gameplay.Instance.Touched) firedUnderThePopup = true;
            return rig.Popups.Length == 0 && !rig.Manager.IsBusy;
        }, 600, "the popup tapped away");

        Assert.False(firedUnderThePopup);
        Assert.Equal(1, popup.presses);
        Assert.True(Gameplay.Instance.Level!.Layers.Count < rings, "it played before the popup");
        rig.Host.StepUntil(() =>
        {
            Assert.IsNotType<LoseState>(Gameplay.Instance!.State);
            return Gameplay.Instance.State is WinState;
        }, 60 * 60, "the autoplayed win after the popup");
    }

    [Fact]
    public void After_a_loss_the_autoplay_player_revives_by_watching_the_video_and_finishes_the_same_tower()
    {
        using var rig = Autoplayed();
        ShortTower(rig);
        // The wait below needs a rewarded video ready, so advertising is started before the
        // screens load.
        Ads.Instance!.Init(Config.IS_DEFAULT_ID);
        rig.Manager.LoadMainScene();
        rig.Host.StepUntil(() => Gameplay.Instance is { Touched: true } && Ads.Instance.RewardedVideoReady, 600, "playing, with a video ready");
        // Held to show that the revive carries on with this tower and does not build a new one.
        var tower = Gameplay.Instance!.Level;

        // A run lost as a player's would be; the revive screen comes up over the tower.
        Gameplay.Instance.Lose();
        bool watched = false;
        rig.Host.StepUntil(() =>
        {
            // Remembered in a flag, because the advert is gone again by the time the level is won.
            if (Ads.Instance.AdOnScreen) watched = true;
            return Gameplay.Instance?.State is WinState;
        }, 60 * 60, "the win after the revive");

        Assert.True(watched, "the rewarded video was shown");
        Assert.Same(tower, Gameplay.Instance!.Level);
        Assert.Equal(2, Profile.Instance!.Level);
    }

    [Fact]
    public void The_autoplay_player_leaves_a_popup_without_a_main_button_with_one_press_of_the_back_key()
    {
        using var rig = Autoplayed();
        ShortTower(rig);
        rig.File<BackPopup>(SceneID.Rate);
        rig.Manager.LoadMainScene();
        rig.Host.StepUntil(() => Gameplay.Instance is { Touched: true } && rig.Scenes.Length == 1, 600, "the home screen closed and firing");

        rig.Manager.OpenPopup(SceneID.Rate, null);
        rig.Host.StepUntil(() => rig.Popups.Length == 1, 60, "the popup open");
        var popup = rig.Screen<BackPopup>(SceneID.Rate);
        // StepUntil returns the frames it took, which shows below that the player waited more than
        // 60 before pressing back.
        int frames = rig.Host.StepUntil(() => rig.Popups.Length == 0, 600, "the popup left");

        Assert.Equal(1, popup.backs);
        Assert.True(frames > 60, "it looked at the popup first");
        rig.Host.StepUntil(() => Gameplay.Instance!.State is WinState, 60 * 60, "the autoplayed win after the popup");
    }
}
