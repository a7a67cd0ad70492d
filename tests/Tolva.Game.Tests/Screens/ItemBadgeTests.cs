using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Data;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The play field's badge for a skin close to unlocking, and the item reveal it opens.</summary>
public sealed class ItemBadgeTests
{
    // The rate offer (from level 10 on) would open over the play field; these levels are about the badge.
    private static (PlayFlowRig rig, RecordingAudioOutput device, GameplayScene overlay) Play(int level, params int[] unlockLevels)
    {
        var rig = new PlayFlowRig(level, PlayFlowRig.Catalogue(unlockLevels), c => { c.MinLayers = 16; c.MaxLayers = 16; c.GamesForRating = 1000; });
        var device = new RecordingAudioOutput();
        rig.Host.Context.Audio.Output = device;
        return (rig, device, rig.Screen<GameplayScene>(SceneID.Gameplay));
    }

    private static int NewItemSounds(RecordingAudioOutput device) => device.Played.Count(v => v.Clip.Name == "new_item");

    private static void Announce(PlayFlowRig rig)
    {
        EventManager.Instance!.Annouce(EventType.AvaibleItem, null);
        rig.Host.StepSeconds(0.6f);
    }

    /// <summary>The badge slid in and tapped: the item reveal opens.</summary>
    private static ShowItemPopup OpenReveal(PlayFlowRig rig, GameplayScene overlay)
    {
        Announce(rig);
        rig.Host.TapOn(overlay.avaibleItemRT!);
        rig.Settle();
        return rig.Screen<ShowItemPopup>(SceneID.ShowItemPopup);
    }

    [Fact]
    public void The_tenth_broken_layer_slides_in_the_badge_of_the_nearest_skin_with_the_levels_to_go_once()
    {
        var (rig, device, overlay) = Play(5, 7, 12);
        using (rig)
        {
            var badge = overlay.avaibleItemRT!;
            Assert.Equal(GameplayScene.BadgeHidden, badge.AnchoredPosition);

            rig.Host.TouchDown(rig.PlayFieldPoint);
            rig.Host.StepUntil(() => rig.Gameplay.TotalLayer - rig.Level.Layers.Count >= 10, 1200, "ten layers broken");
            rig.Host.TouchUp();
            rig.Host.StepSeconds(0.6f);

            Assert.Equal(new Vector2(GameplayScene.BadgeShownX, -300), badge.AnchoredPosition);
            Assert.Equal("2", overlay.avaibleItemText!.Content);
            Assert.NotNull(overlay.avaibleItemImage!.Sprite);
            Assert.Same(rig.Host.Context.Resources.Load<Sprite>("Sprites/skin_frost"), overlay.avaibleItemImage!.Sprite);
            Assert.Equal(1, NewItemSounds(device));

            // Said again in the same level, it neither moves the badge nor sounds again.
            badge.AnchoredPosition = new Vector2(0, -300);
            Announce(rig);
            Assert.Equal(new Vector2(0, -300), badge.AnchoredPosition);
            Assert.Equal(1, NewItemSounds(device));
        }
    }

    [Theory]
    [InlineData(5, new[] { 9 })]
    [InlineData(5, new[] { 5 })]
    [InlineData(5, new[] { 4, 12 })]
    [InlineData(5, new int[0])]
    public void With_no_skin_one_to_three_levels_ahead_the_badge_stays_out_of_sight(int level, int[] unlockLevels)
    {
        var (rig, device, overlay) = Play(level, unlockLevels);
        using (rig)
        {
            Announce(rig);
            Assert.Equal(GameplayScene.BadgeHidden, overlay.avaibleItemRT!.AnchoredPosition);
            Assert.Equal(0, NewItemSounds(device));
        }
    }

    [Theory]
    [InlineData(5, 7, "Only 2 more levels to unlock")]
    [InlineData(5, 6, "Only 1 more level to unlock")]
    [InlineData(10, 13, "Only 3 more levels to unlock")]
    public void Tapping_the_badge_pauses_the_level_and_tells_the_stages_left(int level, int unlock, string stages)
    {
        var (rig, _, overlay) = Play(level, unlock);
        using (rig)
        {
            OpenReveal(rig, overlay);

            Assert.Equal([SceneID.ShowItemPopup], rig.Popups);
            Assert.IsType<PauseState>(rig.Gameplay.State);
            var popup = rig.Screen<ShowItemPopup>(SceneID.ShowItemPopup);
            Assert.Equal(stages, popup.text!.Content);
            Assert.Equal("UNLOCK NEW TURRET", popup.label!.Content);
            Assert.Equal("MORE TURRETS", popup.moreText!.Content);
            Assert.NotNull(popup.itemImage!.Sprite);
            Assert.Same(rig.Host.Context.Resources.Load<Sprite>("Sprites/skin_frost"), popup.itemImage!.Sprite);

            // A pause holds the tower still.
            var spin = rig.Level.Transform.LocalRotation;
            rig.Host.StepFrames(10);
            Assert.Equal(spin, rig.Level.Transform.LocalRotation);
        }
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("close button")]
    public void Closing_the_item_reveal_resumes_the_level(string how)
    {
        var (rig, _, overlay) = Play(5, 7);
        using (rig)
        {
            var popup = OpenReveal(rig, overlay);

            if (how == "back key") rig.Host.PressKey(Key.Escape);
            else rig.Host.TapOn(PlayFlowRig.ButtonOf(popup, "Close"));
            rig.Settle();

            Assert.Empty(rig.Popups);
            Assert.IsType<PlayState>(rig.Gameplay.State);
        }
    }

    [Fact]
    public void On_the_play_field_alone_the_back_key_does_nothing_while_the_pause_popup_is_switched_off()
    {
        using var rig = new PlayFlowRig(5, PlayFlowRig.Catalogue(7), c => { c.MinLayers = 16; c.MaxLayers = 16; c.GamesForRating = 1000; c.PausePopup = false; });
        {
            var field = rig.Gameplay;
            rig.Host.PressKey(Key.Escape);
            rig.Settle();
            Assert.Equal([SceneID.Gameplay], rig.Scenes);
            Assert.Empty(rig.Popups);
            Assert.Same(field, Gameplay.Instance);
            Assert.IsType<PlayState>(field.State);
        }
    }

    [Fact]
    public void More_leaves_the_reveal_for_the_shop_which_keeps_the_level_paused_until_it_closes()
    {
        var (rig, _, overlay) = Play(5, 7);
        using (rig)
        {
            var popup = OpenReveal(rig, overlay);

            rig.Host.TapOn(PlayFlowRig.ButtonOf(popup, "MoreButton"));
            rig.Settle();

            Assert.Empty(rig.Popups);
            Assert.Equal([SceneID.Gameplay, SceneID.Shop], rig.Scenes);
            Assert.IsType<PauseState>(rig.Gameplay.State);

            // The shop hands the level back when it closes.
            rig.Host.PressKey(Key.Escape);
            rig.Settle();
            Assert.Equal([SceneID.Gameplay], rig.Scenes);
            Assert.IsType<PlayState>(rig.Gameplay.State);
        }
    }

    [Fact]
    public void The_badge_keeps_off_the_item_reveal_revive_and_complete_screens_and_comes_back_with_play()
    {
        var (rig, _, overlay) = Play(5, 7);
        using (rig)
        {
            Announce(rig);
            var badge = overlay.avaibleItemRT!.SceneObject;
            Assert.True(badge.ActiveInHierarchy);

            rig.Host.TapOn(overlay.avaibleItemRT!);
            rig.Settle();
            Assert.False(badge.ActiveInHierarchy);
            rig.Host.TapOn(PlayFlowRig.ButtonOf(rig.Screen<ShowItemPopup>(SceneID.ShowItemPopup), "Close"));
            rig.Settle();
            Assert.True(badge.ActiveInHierarchy);

            var revive = rig.Lose();
            Assert.False(badge.ActiveInHierarchy);
            rig.Host.TapOn(PlayFlowRig.ButtonOf(revive, "WatchButton"));
            rig.Host.StepSeconds(HouseAdOverlay.RewardSeconds + 0.5f);
            rig.Host.TapOn(rig.Ads.Showing!.CloseButton);
            rig.Settle();
            Assert.IsType<PlayState>(rig.Gameplay.State);
            Assert.True(badge.ActiveInHierarchy);

            rig.Win();
            Assert.False(badge.ActiveInHierarchy);
        }
    }
}
