using System.Globalization;

namespace Tolva;

/// <summary>
/// Every analytics event, parameter and user property the game sends, by name. Dashboards are
/// built on these exact texts, so a call site never spells one itself: add a name here, then log
/// it through <see cref="Analytics"/>. A name with "{0}" carries a number; one ending in "_"
/// carries an item id.
/// </summary>
public static class AnalyticsEvents
{
    // The play field, with the level's number in the name.
    public const string LevelStart = "level_{0}_start";
    public const string LevelComplete = "level_{0}_complete";
    public const string LevelFailed = "level_{0}_failed";
    public const string LevelRevive = "level_{0}_revive";

    // The rate popup, with the stars given.
    public const string Rate = "rate_{0}";

    // The shop, with the item's id.
    public const string CharacterSelect = "character_select_";
    public const string CharacterBuy = "character_buy_";
    public const string CharacterUnlockByAd = "character_unlock_by_ad_";
    public const string ThemeUnlockByAd = "theme_unlock_by_ad_";

    // Coins a won level paid, with the amount.
    public const string CoinsEarned = "coins_earned";

    // The coach saw the player let go in time often enough and goes for good, with the level it went on.
    public const string CoachLearnt = "coach_learnt";

    // Interstitials.
    public const string InterstitialRequested = "ad_fs_requested";
    public const string InterstitialReady = "ad_fs_ready";
    public const string InterstitialLoadFailed = "ad_fs_load_failed";
    public const string InterstitialNotReady = "ad_fs_not_ready";
    public const string InterstitialShown = "ad_fs_shown";
    public const string InterstitialShowFailed = "ad_fs_show_failed";
    public const string InterstitialClicked = "ad_fs_clicked";

    // Rewarded videos, with the place that asked for one.
    public const string RewardedClicked = "ad_rw_clicked";
    public const string RewardedNotAvailable = "ad_rw_not_available";
    public const string RewardedShown = "ad_rw_shown";
    public const string RewardedWatched = "ad_rw_watched";
    public const string RewardedShowFailed = "ad_rw_show_failed";

    // An interstitial standing in for a rewarded video that was not ready.
    public const string InterstitialAsRewardedShown = "fs_as_rw_shown";
    public const string InterstitialAsRewardedWatched = "fs_as_rw_watched";
    public const string InterstitialAsRewardedFailed = "fs_as_rw_failed";

    // Cross-promotion, with the promoted app's id.
    public const string MiniCrossShow = "mini_cross_show";
    public const string MiniCrossClicked = "mini_cross_clicked";

    // Parameters.
    public const string Place = "place";
    public const string Id = "id";
    public const string Amount = "amount";
    public const string Level = "level";

    // User properties, set once the remote configuration is in.
    public const string LevelDesign = "level_design";
    public const string SafeHolding = "safe_holding";
    public const string LevelStep = "level_step";
    public const string FullScreenCapping = "fs_capping";

    /// <summary>An event name that carries an item's id ("character_buy_skin_ember").</summary>
    public static string WithId(string prefix, string id) => prefix + id;

    /// <summary>An event name that carries a number in place of "{0}" ("level_7_start").</summary>
    public static string WithNumber(string format, int number) => string.Format(CultureInfo.InvariantCulture, format, number);
}
