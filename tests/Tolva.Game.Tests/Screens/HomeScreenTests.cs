using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The real home screen over the real play field, opened as the game opens them.</summary>
public sealed class HomeScreenTests
{
    /// <summary>The start of the game: the play field, then the home screen over it, settled.</summary>
    private static (ScreenRig rig, UIHome home) Start(string? dataFolder = null)
    {
        var rig = new ScreenRig(dataFolder);
        rig.Manager.LoadMainScene();
        rig.Settle();
        // A glass tower: the touch that closes the screen fires, and no shot may end the run.
        foreach (var layer in Gameplay.Instance!.Level!.Layers) GameplayHarness.PaintLayer(layer, FragmentType.Glass);
        return (rig, rig.Screen<UIHome>(SceneID.Home));
    }

    private static SceneObject Control(UIHome home, string name) =>
        home.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name).SceneObject;

    private static Vector2 PlayField(ScreenRig rig) => rig.Host.ScreenSize * new Vector2(0.5f, 0.45f);

    [Fact]
    public void The_game_opens_on_the_play_field_with_the_home_screen_over_it()
    {
        var (rig, home) = Start();
        using (rig)
        {
            Assert.Equal([SceneID.Gameplay, SceneID.Home], rig.Scenes);
            Assert.Equal("LEVEL 1", home.levelText!.Content);
            Assert.Equal(1f, home.canvasGroup!.Alpha);
            Assert.IsType<PlayState>(Gameplay.Instance!.State);
            // The level start took the splash down, once it had been seen for its minimum time.
            rig.Host.StepSeconds(SceneManager.SplashMinimumTime + SceneManager.SplashFadeTime);
            Assert.False(rig.Manager.loadingScreen!.Transform.Parent!.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("ShopButton", SceneID.Shop)]
    [InlineData("RateButton", SceneID.Rate)]
    public void A_click_let_go_within_one_frame_still_presses_the_button(string control, SceneID opens)
    {
        var (rig, home) = Start();
        using (rig)
        {
            if (opens == SceneID.Shop) rig.File<ProbeScene>(opens); else rig.File<ProbePopup>(opens);
            rig.Host.ClickWithinFrame(Control(home, control).GetComponent<RectTransform>()!);
            rig.Settle();

            Assert.Contains(opens, opens == SceneID.Shop ? rig.Scenes : rig.Popups);
            Assert.False(Gameplay.Instance!.Touched);
        }
    }

    [Theory]
    [InlineData("ShopButton")]
    [InlineData("RateButton")]
    [InlineData("SoundSwitch")]
    [InlineData("VibrationSwitch")]
    public void A_touch_on_a_control_never_closes_the_home_screen_nor_fires(string control)
    {
        var (rig, home) = Start();
        using (rig)
        {
            rig.Host.TapOn(Control(home, control).GetComponent<RectTransform>()!);
            rig.Settle();

            Assert.True(home.active);
            Assert.Contains(SceneID.Home, rig.Scenes);
            Assert.False(Gameplay.Instance!.Touched);
        }
    }

    [Fact]
    public void A_touch_beside_the_controls_closes_the_home_screen_and_starts_firing()
    {
        var (rig, home) = Start();
        using (rig)
        {
            rig.Host.TouchDown(PlayField(rig));
            rig.Host.StepFrame();
            Assert.False(home.active);
            Assert.True(Gameplay.Instance!.Touched);
            rig.Host.StepSeconds(0.2f);
            Assert.InRange(home.canvasGroup!.Alpha, 0.05f, 0.95f);
            rig.Settle();

            Assert.Equal([SceneID.Gameplay], rig.Scenes);
            Assert.False(home.IsValid);
            Assert.True(Gameplay.Instance.Gun.argoProjectiles.Any(b => b!.SceneObject.ActiveSelf), "bullets are flying");
        }
    }

    [Fact]
    public void A_touch_during_the_fade_in_closes_the_screen_once_the_fade_in_has_ended()
    {
        using var rig = new ScreenRig();
        rig.Manager.LoadMainScene();
        rig.Host.StepUntil(() => rig.Manager.GetLoadedScene(SceneID.Home) is not null, 30, "the home screen loaded");
        var home = rig.Screen<UIHome>(SceneID.Home);
        Assert.Equal(0f, home.canvasGroup!.Alpha);

        rig.Host.StepSeconds(0.15f);
        Assert.InRange(home.canvasGroup.Alpha, 0.1f, 0.95f);
        rig.Host.TouchDown(PlayField(rig));
        rig.Host.StepFrame();
        Assert.False(home.active);
        // The close request waits its turn: the screen first reaches full opacity, then fades out.
        float peak = 0;
        rig.Host.StepUntil(() => { peak = Math.Max(peak, home.canvasGroup.Alpha); return !home.IsValid; }, 60, "the home screen closed");
        Assert.Equal(1f, peak);
        Assert.Equal([SceneID.Gameplay], rig.Scenes);
    }

    [Fact]
    public void Each_switch_flips_its_option_and_shows_the_matching_half_and_two_flips_restore_it()
    {
        var (rig, home) = Start();
        using (rig)
        {
            var preferences = Preference.Instance!;
            foreach (var (name, toggle, read) in new (string, CustomToggle, Func<bool>)[]
            {
                ("SoundSwitch", home.sfxToggle!, () => preferences.SfxOn),
                ("VibrationSwitch", home.vibrateToggle!, () => preferences.VibrationOn),
            })
            {
                var before = read();
                foreach (var expected in new[] { !before, before })
                {
                    rig.Host.TapOn(Control(home, name).GetComponent<RectTransform>()!);
                    Assert.Equal(expected, read());
                    Assert.Equal((expected, !expected), (toggle.on!.ActiveSelf, toggle.off!.ActiveSelf));
                }
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_vibration_on_shakes_the_view_and_buzzes_a_gamepad_once_to_show_what_it_does(bool preview)
    {
        var rumble = new RecordingRumble();
        using var rig = new ScreenRig(rumble: rumble);
        rig.Manager.LoadMainScene();
        rig.Settle();
        Config.Instance!.VibrationPreview = preview;
        var home = rig.Screen<UIHome>(SceneID.Home);
        var vibration = Control(home, "VibrationSwitch").GetComponent<RectTransform>()!;
        var shake = HostActivity.currentActivity.Vibrator;

        rig.Host.TapOn(vibration);
        Assert.False(Preference.Instance!.VibrationOn);
        Assert.False(shake.IsShaking);
        Assert.Empty(rumble.Calls);

        rig.Host.TapOn(vibration);
        Assert.True(Preference.Instance.VibrationOn);
        Assert.Equal(preview, shake.IsShaking);
        Assert.Equal(preview, Camera.Main!.ShakeOffset != Vector3.Zero);
        Assert.Equal(preview ? [(HostActivity.DefaultVibrationAmplitude / 255f, HostActivity.DefaultVibrationMilliseconds / 1000f)] : [], rumble.Calls);
        Assert.Equal("SHAKE", Control(home, "VibrationSwitch").GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "Caption").Content);
    }

    [Fact]
    public void The_switches_keep_their_state_through_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolva-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (rig, home) = Start(folder);
            using (rig) rig.Host.TapOn(Control(home, "SoundSwitch").GetComponent<RectTransform>()!);

            var (again, reopened) = Start(folder);
            using (again)
            {
                Assert.False(Preference.Instance!.SfxOn);
                Assert.True(Preference.Instance.VibrationOn);
                Assert.Equal((false, true), (reopened.sfxToggle!.on!.ActiveSelf, reopened.sfxToggle.off!.ActiveSelf));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_back_key_asks_for_the_exit_popup_or_goes_to_the_shop_above_home()
    {
        var (rig, _) = Start();
        using (rig)
        {
            rig.File<ProbePopup>(SceneID.Exit);
            rig.Host.PressKey(Key.Escape);
            rig.Settle();
            Assert.Equal([SceneID.Exit], rig.Popups);
            rig.Manager.ClosePopup();
            rig.Settle();

            rig.File<ProbeScene>(SceneID.Shop);
            rig.Host.TapOn(Control(rig.Screen<UIHome>(SceneID.Home), "ShopButton").GetComponent<RectTransform>()!);
            rig.Settle();
            Assert.Equal([SceneID.Gameplay, SceneID.Home, SceneID.Shop], rig.Scenes);
            rig.Host.PressKey(Key.Escape);
            rig.Settle();
            Assert.Equal(1, rig.Screen<ProbeScene>(SceneID.Shop).backs);
            Assert.Empty(rig.Popups);
        }
    }

    [Fact]
    public void The_rate_button_opens_the_rate_popup_over_the_home_screen_without_pausing_the_level()
    {
        var (rig, home) = Start();
        using (rig)
        {
            rig.Host.TapOn(Control(home, "RateButton").GetComponent<RectTransform>()!);
            rig.Settle();
            Assert.Equal([SceneID.Rate], rig.Popups);
            Assert.True(home.active);
            Assert.IsType<PlayState>(Gameplay.Instance!.State);

            rig.Host.PressKey(Key.Escape);
            rig.Settle();
            rig.Host.StepSeconds(0.55f);
            Assert.Empty(rig.Popups);
            Assert.False(rig.PopupShield.IsShown);
            Assert.Equal([SceneID.Gameplay, SceneID.Home], rig.Scenes);
        }
    }

    [Fact]
    public void The_next_level_start_builds_a_fresh_home_screen_that_closes_on_touch_again()
    {
        var (rig, first) = Start();
        using (rig)
        {
            rig.Host.TouchDown(PlayField(rig));
            rig.Host.StepFrame();
            rig.Host.TouchUp();
            rig.Settle();

            rig.Manager.ReloadScene(SceneID.Gameplay, null);
            rig.Host.StepUntil(() => rig.Manager.GetLoadedScene(SceneID.Home) is not null, 30, "the next home screen");
            rig.Settle();
            var second = rig.Screen<UIHome>(SceneID.Home);
            Assert.NotSame(first, second);
            Assert.Equal([SceneID.Gameplay, SceneID.Home], rig.Scenes);

            rig.Host.TouchDown(PlayField(rig));
            rig.Host.StepFrame();
            rig.Settle();
            Assert.Equal([SceneID.Gameplay], rig.Scenes);
        }
    }
}
