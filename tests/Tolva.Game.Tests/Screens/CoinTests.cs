using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>Coins a won level pays: onto the saved balance, counted up on the complete screen, shown on home and in the shop.</summary>
public sealed class CoinTests
{
    // Short towers, and no rate offer or interstitial over the screens these tests look at.
    private static void Short(Config c)
    {
        c.MinLayers = 6;
        c.MaxLayers = 6;
        c.GamesForRating = 1000;
        c.GamesForInterstitial = 1000;
        c.FirstInterstitialCappingTime = c.InterstitialCappingTime = 1e6f;
    }

    private static Text Label(SceneBase screen, string name) =>
        screen.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.SceneObject.Name == name);

    [Fact]
    public void A_won_level_pays_its_coins_counts_them_up_and_the_balance_shows_on_home_and_in_the_shop()
    {
        using var rig = new PlayFlowRig(level: 4, tune: c => { Short(c); c.CoinsPerLevel = 40; });
        Profile.Instance!.CoinAmount = 100;
        var won = rig.Gameplay;
        var complete = rig.Win();

        // Paid at the win: the balance is saved before the screen has counted anything.
        Assert.Equal(140, Profile.Instance.CoinAmount);
        Assert.Single(Analytics.Instance!.Logged, e => e is { name: AnalyticsEvents.CoinsEarned, paramName: AnalyticsEvents.Amount, paramValue: "40" });
        Assert.True(complete.coinsPlate!.ActiveInHierarchy);
        Assert.Equal("+40", complete.earnedText!.Content);
        int first = int.Parse(complete.coinsText!.Content);
        Assert.InRange(first, 100, 139);
        rig.Host.StepSeconds(UIComplete.CountTime + 0.5f);
        Assert.Equal("140", complete.coinsText.Content);

        Profile.Instance.Initialize();
        Assert.Equal(140, Profile.Instance.CoinAmount);

        rig.Host.TapOn(PlayFlowRig.ButtonOf(complete, "NextButton"));
        rig.WaitForNewPlayField(won);
        rig.Settle();
        var home = rig.Screen<UIHome>(SceneID.Home);
        Assert.True(home.coinsPlate!.ActiveInHierarchy);
        Assert.Equal("140", home.coinsText!.Content);

        rig.Host.TapOn(home.shopButton!);
        rig.Settle();
        Assert.Equal("140", Label(rig.Screen<UIShop>(SceneID.Shop), "CoinsText").Content);
    }

    [Fact]
    public void With_the_remote_value_at_zero_a_win_pays_nothing_and_no_coin_count_shows()
    {
        using var rig = new PlayFlowRig(level: 4, tune: c => { Short(c); c.CoinsPerLevel = 0; });
        var won = rig.Gameplay;
        var complete = rig.Win();
        Assert.Equal(0, Profile.Instance!.CoinAmount);
        Assert.False(complete.coinsPlate!.ActiveSelf);
        Assert.DoesNotContain(Analytics.Instance!.Logged, e => e.name == AnalyticsEvents.CoinsEarned);
        rig.Host.TapOn(PlayFlowRig.ButtonOf(complete, "NextButton"));
        rig.WaitForNewPlayField(won);
        rig.Settle();
        Assert.False(rig.Screen<UIHome>(SceneID.Home).coinsPlate!.ActiveSelf);
    }

    [Fact]
    public void A_balance_near_the_largest_number_stops_there_instead_of_turning_negative()
    {
        using var rig = new PlayFlowRig(level: 4, tune: c => { Short(c); c.CoinsPerLevel = 55; });
        Profile.Instance!.CoinAmount = int.MaxValue - 10;
        rig.Win();
        Assert.Equal(int.MaxValue, Profile.Instance.CoinAmount);
    }

    /// <summary>
    /// The remote default against the real catalogue: a player who wins every level and watches
    /// no video can first buy the cheapest coin-priced skin on level 15, not before level 14.
    /// </summary>
    [Fact]
    public void With_the_remote_default_the_first_coin_priced_skin_is_affordable_on_level_fifteen_by_play_alone()
    {
        using var rig = new PlayFlowRig(level: 1, tune: Short);
        int coins = (int)(long)Config.RemoteDefaults().Single(d => d.Key == "coins_per_level").Value;
        Config.Instance!.CoinsPerLevel = coins;
        var priced = ShopManager.Instance!.CharacterSkins.Where(s => s.levelToUnlock <= 0 && s.price > 0).MinBy(s => s.price)!;

        int affordableOn = 0;
        while (affordableOn == 0)
        {
            var won = rig.Gameplay;
            var complete = rig.Win();
            rig.Host.TapOn(PlayFlowRig.ButtonOf(complete, "NextButton"));
            rig.WaitForNewPlayField(won);
            rig.Settle();
            // The loading shield fades out before the home screen's buttons take taps.
            rig.Host.StepSeconds(0.6f);
            var home = rig.Screen<UIHome>(SceneID.Home);
            rig.Host.TapOn(home.shopButton!);
            rig.Settle();
            var shop = rig.Screen<UIShop>(SceneID.Shop);
            var view = shop.targetItems.Single(v => v!.data == priced)!;
            int before = Profile.Instance!.CoinAmount;
            rig.Host.TapOn(view.buyButton!);
            rig.Settle();
            if (Profile.Instance.CoinAmount < before)
            {
                affordableOn = Profile.Instance.Level;
                Assert.Equal(priced.id, Profile.Instance.CharacterSkinName);
                break;
            }
            rig.Host.TapOn(PlayFlowRig.ButtonOf(shop, "CloseButton"));
            rig.Settle();
            // The home screen closes with the first touch, which fires at a tower of glass.
            foreach (var layer in rig.Level.Layers) GameplayHarness.PaintLayer(layer, FragmentType.Glass);
            rig.Host.TouchDown(rig.PlayFieldPoint);
            rig.Host.StepFrame();
            rig.Host.TouchUp();
            rig.Settle();
            Assert.True(Profile.Instance.Level <= 20, "the skin never became affordable");
        }
        Assert.InRange(affordableOn, 14, 16);
    }
}
