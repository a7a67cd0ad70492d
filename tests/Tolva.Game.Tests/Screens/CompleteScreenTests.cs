using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The level-complete screen after a won level: what it shows above its buttons, and the way on.</summary>
public sealed class CompleteScreenTests
{
    private static void Short(Config c) { c.MinLayers = 6; c.MaxLayers = 6; }

    /// <summary>Wins level 4, so the profile's level is 5 when the screen opens.</summary>
    private static (PlayFlowRig rig, UIComplete complete) WinLevelFour(params int[] unlockLevels)
    {
        var rig = new PlayFlowRig(level: 4, skins: PlayFlowRig.Catalogue(unlockLevels), tune: Short);
        return (rig, rig.Win());
    }

    [Theory]
    [InlineData(new[] { 6 }, "next", "skin_frost")]
    [InlineData(new[] { 5 }, "new", "skin_frost")]
    [InlineData(new[] { 5, 6 }, "next", "skin_ember")]
    [InlineData(new[] { 6, 5 }, "next", "skin_frost")]
    [InlineData(new[] { 7 }, "summary", null)]
    [InlineData(new[] { 4 }, "none", null)]
    [InlineData(new int[0], "none", null)]
    public void Above_its_buttons_it_shows_the_next_skin_else_the_new_one_else_what_comes_next(int[] unlockLevels, string shows, string? skin)
    {
        var (rig, complete) = WinLevelFour(unlockLevels);
        using (rig)
        {
            Assert.Equal("LEVEL 4", complete.levelText!.Content);
            Assert.Equal(shows == "next", complete.nextBall!.ActiveSelf);
            Assert.Equal(shows == "new", complete.newBall!.ActiveSelf);
            Assert.Equal(shows == "summary", complete.summary!.SceneObject.ActiveSelf);
            Assert.Equal(shows == "none" ? UIComplete.AloneHeight : UIComplete.BelowPanelHeight, complete.completeRT!.AnchoredPosition.Y);
            // Cross-promotion is off in this build, so the promotion box never stands in.
            Assert.False(complete.miniXPromoView!.SceneObject.ActiveSelf);

            var picture = shows == "next" ? complete.nextBallImage! : complete.newBallImage!;
            if (skin is not null)
            {
                Assert.NotNull(picture.Sprite);
                Assert.Same(rig.Host.Context.Resources.Load<Sprite>("Sprites/" + skin), picture.Sprite);
            }
            if (shows == "next")
                Assert.Equal("COMPLETE LEVEL 5 TO UNLOCK", complete.nextBallText!.Content);
        }
    }

    [Theory]
    [InlineData(300, "355 / 750 COINS", 355f / 750)]
    [InlineData(700, "BUY IT IN THE SHOP", 1f)]
    public void Without_skin_news_it_shows_the_coming_turret_and_the_balance_towards_the_cheapest_priced_one(int coins, string progress, float share)
    {
        // The real catalogue: after level 10 the next turret by level is frost at 15, the cheapest for coins golden at 750.
        using var rig = new PlayFlowRig(level: 10, tune: c => { Short(c); c.GamesForRating = 1000; c.CoinsPerLevel = 55; });
        Profile.Instance!.CoinAmount = coins;
        var complete = rig.Win();
        var summary = complete.summary!;
        Assert.True(summary.SceneObject.ActiveInHierarchy);
        Assert.Equal(UIComplete.BelowPanelHeight, complete.completeRT!.AnchoredPosition.Y);
        Assert.Equal("COMPLETE LEVEL 14 TO UNLOCK", summary.levelText!.Content);
        Assert.Same(rig.Host.Context.Resources.Load<Sprite>("Sprites/skin_frost"), summary.levelImage!.Sprite);
        Assert.Same(rig.Host.Context.Resources.Load<Sprite>("Sprites/skin_golden"), summary.coinImage!.Sprite);

        rig.Host.StepSeconds(UIComplete.CountTime + 0.5f);
        Assert.Equal(progress, summary.coinText!.Content);
        Assert.Equal(summary.coinBarWidth * share, summary.coinBar!.SizeDelta.X, 1);
    }

    [Fact]
    public void With_the_summary_switched_off_the_plain_screen_is_its_buttons_alone()
    {
        using var rig = new PlayFlowRig(level: 10, tune: c => { Short(c); c.GamesForRating = 1000; c.CompleteSummary = false; });
        var complete = rig.Win();
        Assert.False(complete.summary!.SceneObject.ActiveSelf);
        Assert.Equal(UIComplete.AloneHeight, complete.completeRT!.AnchoredPosition.Y);
    }

    [Fact]
    public void The_new_skin_turns_in_its_rays_and_use_now_wears_it_on_the_next_level()
    {
        var (rig, complete) = WinLevelFour(5);
        using (rig)
        {
            var shine = complete.shineRT!.Transform;
            float before = shine.LocalEulerAngles.Z;
            rig.Host.StepSeconds(1);
            Assert.Equal(90, EulerMath.Wrap(shine.LocalEulerAngles.Z - before), 0);

            var won = rig.Gameplay;
            int builds = rig.PlayFieldBuilds;
            rig.Host.TapOn(PlayFlowRig.ButtonOf(complete, "UseNowButton"));
            Assert.Equal("skin_frost", Profile.Instance!.CharacterSkinName);

            var next = rig.WaitForNewPlayField(won);
            Assert.Equal(builds + 1, rig.PlayFieldBuilds);
            Assert.Equal(1f, rig.ShieldAlphaAtRebuilds[^1], 3);
            Assert.Equal("LEVEL 5", next.levelText!.Content);
            Assert.DoesNotContain(SceneID.Complete, rig.Scenes);
        }
    }

    [Fact]
    public void Next_closes_at_once_and_builds_the_next_level_only_once_the_shield_covers_the_display()
    {
        var (rig, complete) = WinLevelFour(6);
        using (rig)
        {
            var won = rig.Gameplay;
            int builds = rig.PlayFieldBuilds;
            var next = PlayFlowRig.ButtonOf(complete, "NextButton");
            rig.Host.TapOn(next);
            rig.Host.TapOn(next);
            rig.Host.StepFrames(2);
            Assert.DoesNotContain(SceneID.Complete, rig.Scenes);
            Assert.Same(won, Gameplay.Instance);

            var level = rig.WaitForNewPlayField(won);
            Assert.Equal(1f, rig.ShieldAlphaAtRebuilds[^1], 3);
            Assert.Equal("LEVEL 5", level.levelText!.Content);
            Assert.Equal(5, Profile.Instance!.Level);
            rig.Host.StepSeconds(1.5f);
            Assert.Equal(builds + 1, rig.PlayFieldBuilds);
            Assert.False(rig.Manager.loadingShield!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Use_now_without_a_new_skin_does_nothing()
    {
        var (rig, complete) = WinLevelFour(6);
        using (rig)
        {
            string worn = Profile.Instance!.CharacterSkinName;
            int builds = rig.PlayFieldBuilds;
            complete.UseNow();
            rig.Host.StepSeconds(1);
            Assert.Contains(SceneID.Complete, rig.Scenes);
            Assert.Equal(worn, Profile.Instance.CharacterSkinName);
            Assert.Equal(builds, rig.PlayFieldBuilds);
            Assert.False(rig.Manager.loadingShield!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Next_offers_an_interstitial_when_the_pacing_allows_one()
    {
        using var rig = new PlayFlowRig(level: 4, skins: PlayFlowRig.Catalogue(6), tune: c => { Short(c); PlayFlowRig.NoAdPacing(c); });
        rig.Host.StepSeconds(4); // the first interstitial has loaded
        var won = rig.Gameplay;
        var complete = rig.Win();

        rig.Host.TapOn(PlayFlowRig.ButtonOf(complete, "NextButton"));
        rig.Host.StepFrame();
        Assert.Equal(1, PlayFlowRig.Count("ad_fs_requested"));
        Assert.Equal(HouseAdKind.Interstitial, rig.Ads.Showing?.Kind);
        rig.WaitForNewPlayField(won);
    }

    [Fact]
    public void With_the_time_caps_far_off_every_third_win_brings_an_interstitial()
    {
        using var rig = new PlayFlowRig(tune: c =>
        {
            Short(c);
            c.GamesForInterstitial = 3;
            c.FirstInterstitialCappingTime = 1000;
            c.InterstitialCappingTime = 1000;
            c.InterstitialRewardedVideoCappingTime = 0;
        });
        var adAfterLevel = new List<int>();
        for (int level = 1; level <= 7; level++)
        {
            var won = rig.Gameplay;
            var complete = rig.Win();
            rig.Host.TapOn(PlayFlowRig.ButtonOf(complete, "NextButton"));
            rig.Host.StepFrame();
            if (rig.Ads.Showing is { } ad)
            {
                adAfterLevel.Add(level);
                rig.Host.StepSeconds(HouseAdOverlay.CloseDelay + 0.1f);
                rig.Host.TapOn(ad.CloseButton);
            }
            rig.WaitForNewPlayField(won);
        }
        // The count starts again from each interstitial shown, rather than from the launch.
        Assert.Equal([3, 6], adAfterLevel);
    }

    [Fact]
    public void Shown_again_the_screen_turns_its_rays_at_the_same_pace()
    {
        var (rig, first) = WinLevelFour(5);
        using (rig)
        {
            var won = rig.Gameplay;
            rig.Host.TapOn(PlayFlowRig.ButtonOf(first, "NextButton"));
            rig.WaitForNewPlayField(won);
            // The same level again, so the same skin is the new one once more.
            Profile.Instance!.Level = 4;
            var again = rig.Win();
            Assert.Same(first, again);

            var shine = again.shineRT!.Transform;
            float before = shine.LocalEulerAngles.Z;
            rig.Host.StepSeconds(1);
            Assert.Equal(90, EulerMath.Wrap(shine.LocalEulerAngles.Z - before), 0);
        }
    }
}
