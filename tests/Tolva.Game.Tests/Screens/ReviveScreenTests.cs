using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The revive screen after a lost run: its countdown, the rewarded video and the way out.</summary>
public sealed class ReviveScreenTests
{
    [Fact]
    public void Untouched_it_counts_whole_seconds_down_and_after_five_rebuilds_the_play_field_once_behind_the_full_shield()
    {
        using var rig = new PlayFlowRig();
        var lost = rig.Gameplay;
        var revive = rig.Lose();
        int builds = rig.PlayFieldBuilds;
        float opened = rig.Host.Context.Clock.Time;

        var shown = new List<string> { revive.txtTime!.Content };
        rig.Host.StepUntil(() =>
        {
            if (revive.txtTime.Content != shown[^1]) shown.Add(revive.txtTime.Content);
            return !rig.Scenes.Contains(SceneID.Revive);
        }, 400, "the countdown ran out");

        Assert.Equal(["4", "3", "2", "1", "0"], shown);
        Assert.InRange(rig.Host.Context.Clock.Time - opened, 4.95f, 5.1f);
        Assert.Equal(0, revive.fillImage!.FillAmount);

        var next = rig.WaitForNewPlayField(lost);
        Assert.Equal(builds + 1, rig.PlayFieldBuilds);
        Assert.Equal(1f, rig.ShieldAlphaAtRebuilds[^1], 3);
        Assert.Equal("LEVEL 1", next.levelText!.Content);
        // The first try and the new one.
        Assert.Equal(2, PlayFlowRig.Count("level_1_start"));

        // The new level hides the shield again, and nothing rebuilds a second time.
        rig.Host.StepSeconds(1.5f);
        Assert.False(rig.Manager.loadingShield!.SceneObject.ActiveSelf);
        Assert.Equal(builds + 1, rig.PlayFieldBuilds);
        Assert.Same(next, Gameplay.Instance);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    [InlineData("close button twice")]
    [InlineData("back key, then close button")]
    public void Declining_closes_at_once_and_rebuilds_the_same_level_once(string how)
    {
        using var rig = new PlayFlowRig(level: 4);
        var lost = rig.Gameplay;
        var revive = rig.Lose();
        int builds = rig.PlayFieldBuilds;
        rig.Host.StepSeconds(1);

        var close = PlayFlowRig.ButtonOf(revive, "CloseButton");
        switch (how)
        {
            case "close button": rig.Host.TapOn(close); break;
            case "back key": rig.Host.PressKey(Key.Escape); break;
            case "close button twice": rig.Host.TapOn(close); rig.Host.TapOn(close); break;
            case "back key, then close button": rig.Host.PressKey(Key.Escape); rig.Host.TapOn(close); break;
        }
        rig.Host.StepFrames(2);
        Assert.DoesNotContain(SceneID.Revive, rig.Scenes);
        Assert.Same(lost, Gameplay.Instance);

        var next = rig.WaitForNewPlayField(lost);
        Assert.Equal(1f, rig.ShieldAlphaAtRebuilds[^1], 3);
        Assert.Equal("LEVEL 4", next.levelText!.Content);
        // Past the time the countdown would have run out: its own end never closes a second time.
        rig.Host.StepSeconds(6);
        Assert.Equal(builds + 1, rig.PlayFieldBuilds);
    }

    /// <summary>The ways a rewarded video ends without the reward.</summary>
    public enum NoReward { NoneAvailable, ClosedEarly, ClosedEarlyByBackKey, FailedToShow }

    [Theory]
    [InlineData(NoReward.NoneAvailable)]
    [InlineData(NoReward.ClosedEarly)]
    [InlineData(NoReward.ClosedEarlyByBackKey)]
    [InlineData(NoReward.FailedToShow)]
    public void Without_the_reward_the_countdown_goes_on_from_where_it_stood(NoReward outcome)
    {
        var ads = outcome switch
        {
            NoReward.NoneAvailable => new HouseAdOptions { Seed = 7, RewardedFillRate = 0 },
            NoReward.FailedToShow => new HouseAdOptions { Seed = 7, FailShow = true },
            _ => new HouseAdOptions { Seed = 7 },
        };
        using var rig = new PlayFlowRig(ads: ads);
        var lost = rig.Gameplay;
        var tower = rig.Level;
        var revive = rig.Lose();
        float opened = rig.Host.Context.Clock.Time;
        rig.Host.StepSeconds(1);
        float before = revive.fillImage!.FillAmount;

        rig.Host.TapOn(PlayFlowRig.ButtonOf(revive, "WatchButton"));
        float atTap = revive.fillImage.FillAmount;
        float paused = 0;
        if (outcome is NoReward.ClosedEarly or NoReward.ClosedEarlyByBackKey)
        {
            // Part of the video, then its close: the countdown waited meanwhile.
            rig.Host.StepSeconds(2.5f);
            Assert.Equal(atTap, revive.fillImage.FillAmount);
            if (outcome == NoReward.ClosedEarly) rig.Host.TapOn(rig.Ads.Showing!.CloseButton);
            else rig.Host.PressKey(Key.Escape);
            paused = 2.5f;
        }
        rig.Host.StepFrame();
        Assert.Null(rig.Ads.Showing);
        Assert.InRange(revive.fillImage.FillAmount, before - 0.01f, before);
        Assert.Contains(SceneID.Revive, rig.Scenes);
        // The loading shield the request put up is gone again: the player can still answer the screen.
        rig.Host.StepSeconds(SceneShield.FadeTime + 0.1f);
        Assert.False(rig.Manager.loadingShield!.IsShown);

        rig.Host.StepUntil(() => !rig.Scenes.Contains(SceneID.Revive), 600, "the countdown ran out");
        Assert.InRange(rig.Host.Context.Clock.Time - opened, 4.95f + paused, 5.15f + paused);
        Assert.False(PlayFlowRig.Logged("level_1_revive"));
        var next = rig.WaitForNewPlayField(lost);
        Assert.NotSame(tower, next.Level);
    }

    [Theory]
    [InlineData("close button", 0.1f)]
    [InlineData("close button", 0.45f)]
    [InlineData("countdown's end", 0f)]
    public void Declining_just_after_a_video_failed_to_show_rebuilds_behind_the_full_shield(string how, float after)
    {
        using var rig = new PlayFlowRig(ads: new HouseAdOptions { Seed = 7, FailShow = true });
        var lost = rig.Gameplay;
        var revive = rig.Lose();
        int builds = rig.PlayFieldBuilds;
        // Tapped with a sliver of the countdown left, the countdown ends while the shield fades out.
        rig.Host.StepSeconds(how == "close button" ? 1 : revive.time - 0.2f);

        rig.Host.TapOn(PlayFlowRig.ButtonOf(revive, "WatchButton"));
        rig.Host.StepUntil(() => PlayFlowRig.Logged("ad_rw_show_failed"), 60, "the video failed to show");
        rig.Host.StepSeconds(after);
        Assert.True(rig.Manager.loadingShield!.IsShown, "the shield is still fading out");
        if (how == "close button") rig.Host.TapOn(PlayFlowRig.ButtonOf(revive, "CloseButton"));

        rig.WaitForNewPlayField(lost);
        Assert.Equal(builds + 1, rig.PlayFieldBuilds);
        Assert.Equal(1f, rig.ShieldAlphaAtRebuilds[^1], 3);
        rig.Host.StepSeconds(2);
        Assert.Equal(builds + 1, rig.PlayFieldBuilds);
        Assert.False(rig.Manager.loadingShield.IsShown);
    }

    [Theory]
    [InlineData("its close button")]
    [InlineData("the back key")]
    public void A_video_watched_to_the_end_continues_the_same_tower(string closedWith)
    {
        using var rig = new PlayFlowRig();
        var lost = rig.Gameplay;
        var tower = rig.Level;
        int layers = tower.Layers.Count;
        int builds = rig.PlayFieldBuilds;
        var revive = rig.Lose();
        rig.Host.StepSeconds(1);

        rig.Host.TapOn(PlayFlowRig.ButtonOf(revive, "WatchButton"));
        rig.Host.StepSeconds(HouseAdOverlay.RewardSeconds + 0.5f);
        Assert.Contains(SceneID.Revive, rig.Scenes);
        // The back key belongs to the video while it is up; the revive screen does not close for it.
        if (closedWith == "the back key") rig.Host.PressKey(Key.Escape);
        else rig.Host.TapOn(rig.Ads.Showing!.CloseButton);
        rig.Settle();

        Assert.DoesNotContain(SceneID.Revive, rig.Scenes);
        Assert.Same(lost, Gameplay.Instance);
        Assert.Same(tower, lost.Level);
        Assert.Equal(layers, tower.Layers.Count);
        Assert.IsType<PlayState>(lost.State);
        Assert.Equal(1, PlayFlowRig.Count("level_1_revive"));

        // Play goes on: the finger fires again, and nothing rebuilds the field later.
        foreach (var layer in tower.Layers) Tolva.Tests.Support.GameplayHarness.PaintLayer(layer, FragmentType.Glass);
        rig.Host.TouchDown(rig.PlayFieldPoint);
        rig.Host.StepSeconds(1);
        rig.Host.TouchUp();
        Assert.True(tower.Layers.Count < layers, "the revived run breaks layers again");
        rig.Host.StepSeconds(5);
        Assert.Equal(builds, rig.PlayFieldBuilds);
    }

    [Fact]
    public void Declining_offers_an_interstitial_when_the_pacing_allows_one()
    {
        using var rig = new PlayFlowRig(tune: PlayFlowRig.NoAdPacing);
        var lost = rig.Gameplay;
        rig.Host.StepSeconds(4); // the first interstitial has loaded
        var revive = rig.Lose();

        rig.Host.TapOn(PlayFlowRig.ButtonOf(revive, "CloseButton"));
        rig.Host.StepFrame();
        Assert.Equal(1, PlayFlowRig.Count("ad_fs_requested"));
        Assert.Equal(HouseAdKind.Interstitial, rig.Ads.Showing?.Kind);
        // The new try is built behind the shield whatever the ad does.
        rig.WaitForNewPlayField(lost);
    }
}
