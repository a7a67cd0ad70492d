using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The pause popup: what opens it during play, what it holds still, and its three ways on.</summary>
public sealed class PausePopupTests
{
    private static PlayFlowRig Playing(Action<Config>? tune = null) =>
        new(level: 4, tune: c => { c.MinLayers = 30; c.MaxLayers = 30; c.GamesForRating = 1000; tune?.Invoke(c); });

    private static UIPause Popup(PlayFlowRig rig) => rig.Screen<UIPause>(SceneID.Pause);

    private static float Spin(PlayFlowRig rig) => rig.Level.Transform.LocalEulerAngles.Y;

    [Theory]
    [InlineData("escape", "enter")]
    [InlineData("escape", "escape")]
    [InlineData("start", "start")]
    [InlineData("focus lost", "resume button")]
    [InlineData("focus lost", "close button")]
    public void During_play_it_opens_holds_the_tower_still_and_resumes(string opens, string resumes)
    {
        using var rig = Playing();
        switch (opens)
        {
            case "escape": rig.Host.PressKey(Key.Escape); break;
            case "start": rig.Host.PressKey(Key.Pause); break;
            case "focus lost": rig.Host.Context.SetPaused(true); break;
        }
        rig.Settle();
        Assert.Equal([SceneID.Pause], rig.Popups);
        Assert.IsType<PauseState>(rig.Gameplay.State);
        if (opens == "focus lost") rig.Host.Context.SetPaused(false);
        rig.Host.StepFrames(20);
        float still = Spin(rig);
        rig.Host.StepFrames(20);
        Assert.Equal(still, Spin(rig));
        Assert.Equal([SceneID.Pause], rig.Popups);

        var popup = Popup(rig);
        switch (resumes)
        {
            case "enter": rig.Host.PressKey(Key.Enter); break;
            case "escape": rig.Host.PressKey(Key.Escape); break;
            case "start": rig.Host.PressKey(Key.Pause); break;
            case "resume button": rig.Host.TapOn(PlayFlowRig.ButtonOf(popup, "ResumeButton")); break;
            case "close button": rig.Host.TapOn(PlayFlowRig.ButtonOf(popup, "Close")); break;
        }
        rig.Settle();
        Assert.Empty(rig.Popups);
        Assert.IsType<PlayState>(rig.Gameplay.State);
        rig.Host.StepFrames(10);
        Assert.NotEqual(still, Spin(rig));
    }

    [Fact]
    public void A_finger_held_when_the_game_pauses_does_not_fire_after_it_resumes()
    {
        using var rig = Playing();
        rig.Host.TouchDown(rig.PlayFieldPoint);
        rig.Host.StepFrames(5);
        Assert.True(rig.Gameplay.Touched);
        rig.Host.Context.SetPaused(true);
        rig.Settle();
        Assert.False(rig.Gameplay.Touched);
        rig.Host.Context.SetPaused(false);
        rig.Host.PressKey(Key.Enter);
        rig.Settle();
        int rings = rig.Level.Layers.Count;
        rig.Host.StepFrames(30);
        Assert.False(rig.Gameplay.Touched);
        Assert.Equal(rings, rig.Level.Layers.Count);
        rig.Host.TouchUp();
    }

    [Fact]
    public void Home_gives_the_level_up_for_the_home_screen_at_the_same_level()
    {
        using var rig = Playing();
        // Some rings down the tower, so that the rebuilt one shows it starts over.
        foreach (var layer in rig.Level.Layers) Support.GameplayHarness.PaintLayer(layer, FragmentType.Glass);
        rig.Host.TouchDown(rig.PlayFieldPoint);
        rig.Host.StepUntil(() => rig.Level.Layers.Count < rig.Gameplay.TotalLayer - 2, 600, "rings broken");
        rig.Host.TouchUp();
        var left = rig.Gameplay;
        int builds = rig.PlayFieldBuilds;
        rig.Host.PressKey(Key.Escape);
        rig.Settle();
        var home = PlayFlowRig.ButtonOf(Popup(rig), "HomeButton");
        rig.Host.TapOn(home);
        rig.Host.TapOn(home);

        var rebuilt = rig.WaitForNewPlayField(left);
        rig.Settle();
        Assert.Equal(builds + 1, rig.PlayFieldBuilds);
        Assert.Equal(1f, rig.ShieldAlphaAtRebuilds[^1], 3);
        Assert.Contains(SceneID.Home, rig.Scenes);
        Assert.Empty(rig.Popups);
        Assert.Equal(4, Profile.Instance!.Level);
        Assert.Equal(rebuilt.TotalLayer, rebuilt.Level!.Layers.Count);
    }

    [Fact]
    public void The_sound_switch_turns_the_sound_effects_off_and_on()
    {
        using var rig = Playing();
        rig.Host.PressKey(Key.Escape);
        rig.Settle();
        var popup = Popup(rig);
        var sound = PlayFlowRig.ButtonOf(popup, "SoundSwitch");
        Assert.True(popup.sfxToggle!.on!.ActiveSelf);

        rig.Host.TapOn(sound);
        Assert.False(Preference.Instance!.SfxOn);
        Assert.True(popup.sfxToggle.off!.ActiveSelf);
        Assert.Equal([SceneID.Pause], rig.Popups);

        rig.Host.TapOn(sound);
        Assert.True(Preference.Instance.SfxOn);
        Assert.True(popup.sfxToggle.on.ActiveSelf);
    }

    [Fact]
    public void Escape_goes_to_the_screen_in_front_and_not_to_the_pause_outside_play()
    {
        using var rig = Playing();
        // Won: the complete screen is in front and the level is over.
        var complete = rig.Win();
        rig.Host.PressKey(Key.Escape);
        rig.Host.Context.SetPaused(true);
        rig.Host.Context.SetPaused(false);
        rig.Settle();
        Assert.Empty(rig.Popups);

        var won = rig.Gameplay;
        rig.Host.TapOn(PlayFlowRig.ButtonOf(complete, "NextButton"));
        rig.WaitForNewPlayField(won);
        rig.Settle();
        // The home screen waits for the first touch: its back key asks whether to leave.
        rig.Host.Context.SetPaused(true);
        rig.Host.Context.SetPaused(false);
        rig.Host.PressKey(Key.Escape);
        rig.Settle();
        Assert.Equal([SceneID.Exit], rig.Popups);
    }

    [Fact]
    public void With_the_remote_switch_off_play_ignores_the_back_key_and_the_focus()
    {
        using var rig = Playing(c => c.PausePopup = false);
        rig.Host.PressKey(Key.Escape);
        rig.Host.PressKey(Key.Pause);
        rig.Host.Context.SetPaused(true);
        rig.Host.Context.SetPaused(false);
        rig.Settle();
        Assert.Empty(rig.Popups);
        Assert.IsType<PlayState>(rig.Gameplay.State);
    }

    [Fact]
    public void Escape_and_a_lost_focus_together_open_one_popup()
    {
        using var rig = Playing();
        rig.Host.Context.Input.ReportKey(Key.Escape, true);
        rig.Host.Context.SetPaused(true);
        rig.Host.StepFrame();
        rig.Host.Context.Input.ReportKey(Key.Escape, false);
        rig.Settle();
        Assert.Equal([SceneID.Pause], rig.Popups);
        rig.Host.PressKey(Key.Enter);
        rig.Settle();
        Assert.Empty(rig.Popups);
    }
}
