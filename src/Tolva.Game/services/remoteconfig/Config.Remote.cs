using System.Globalization;

namespace Tolva;

/// <summary>
/// The remote part of the tuning values: the defaults registered with the remote-configuration
/// service, the one fetch per run and the values its end applies; the game then opens
/// (<see cref="GameOpening"/>).
/// </summary>
public sealed partial class Config
{
    private bool fetchStarted;

    /// <summary>Remote keys with their remote defaults, in the order they are registered.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> RemoteDefaults() =>
    [
        new("ironsource_id", IS_DEFAULT_ID),
        new("mini_xpromo_width", 584L),
        new("mini_xpromo_height", 660L),
        new("mini_xpromo_start_hour", -1L),
        new("mini_xpromo_config_url", ""),
        new("mini_xpromo_config_version", 0L),
        new("interstitial_capping_time", 60.0),
        new("interstitial_reward_capping_time", 30.0),
        new("first_interstitial_capping_time", 60.0),
        new("interstitial_as_rewarded_video", false),
        new("games_for_interstitial", 10L),
        new("games_for_rating", 10L),
        new("country", 0L),
        new("continue_count_down_time", 5L),
        new("default_music", false),
        new("safe_in_hold", 0L),
        new("level_step", 0L),
        new("jump_low", 0.18),
        new("vibration_duration", 25L),
        new("vibration_amplitupe", 100L),
        new("min_layers", 50L),
        new("max_layers", 150L),
        new("level_test", false),
        new("coins_per_level", 55L),
        new("agreeing_texts", true),
        new("pause_popup", true),
        new("complete_summary", true),
        new("vibration_preview", true),
        new("gentle_start", true),
        new("coach", true),
    ];

    /// <summary>Registers the defaults and starts the fetch; its end applies the values and opens the game.</summary>
    public void Init()
    {
        if (fetchStarted) return;
        fetchStarted = true;
        var sdk = ServiceSdks.Current.RemoteConfig;
        sdk.SetDefaults(RemoteDefaults());
        MainThread.WhenDone(sdk.FetchAsync(), _ => OnFetchEnded(sdk), false);
    }

    /// <summary>Reports four of the values as analytics user properties.</summary>
    public void UpdateUserProperties()
    {
        var sdk = ServiceSdks.Current.Analytics;
        sdk.SetUserProperty(AnalyticsEvents.LevelDesign, TestLevel ? "test" : "default");
        sdk.SetUserProperty(AnalyticsEvents.SafeHolding, SafeInHold.ToString(CultureInfo.InvariantCulture));
        sdk.SetUserProperty(AnalyticsEvents.LevelStep, LevelStep.ToString(CultureInfo.InvariantCulture));
        sdk.SetUserProperty(AnalyticsEvents.FullScreenCapping, InterstitialCappingTime.ToString(CultureInfo.InvariantCulture));
    }

    private void OnFetchEnded(IRemoteConfigSdk sdk)
    {
        sdk.Activate();
        Apply(sdk);
        Initialized = true;
        GameOpening.AfterConfiguration(this);
    }

    private void Apply(IRemoteConfigSdk sdk)
    {
        IronSourceId = sdk.GetValue("ironsource_id").StringValue;
        MiniXPromoWidth = Int32Of(sdk, "mini_xpromo_width");
        MiniXPromoHeight = Int32Of(sdk, "mini_xpromo_height");
        MiniXPromoStartHour = Int32Of(sdk, "mini_xpromo_start_hour");
        MiniXPromoConfigUrl = sdk.GetValue("mini_xpromo_config_url").StringValue;
        MiniXPromoConfigVersion = Int32Of(sdk, "mini_xpromo_config_version");
        InterstitialCappingTime = (float)sdk.GetValue("interstitial_capping_time").DoubleValue;
        InterstitialRewardedVideoCappingTime = (float)sdk.GetValue("interstitial_reward_capping_time").DoubleValue;
        FirstInterstitialCappingTime = (float)sdk.GetValue("first_interstitial_capping_time").DoubleValue;
        InterstitialAsRewadedVideo = sdk.GetValue("interstitial_as_rewarded_video").BooleanValue;
        GamesForInterstitial = Int32Of(sdk, "games_for_interstitial");
        GamesForRating = Int32Of(sdk, "games_for_rating");
        _ = sdk.GetValue("country").LongValue;
        ContinueCountDownTime = Int32Of(sdk, "continue_count_down_time");
        DefaultMusic = sdk.GetValue("default_music").BooleanValue;
        SafeInHold = Int32Of(sdk, "safe_in_hold");
        LevelStep = Int32Of(sdk, "level_step");
        JumpHeightLow = (float)sdk.GetValue("jump_low").DoubleValue;
        VibrationDuration = Int32Of(sdk, "vibration_duration");
        VibrationAmplitupe = Int32Of(sdk, "vibration_amplitupe");
        MinLayers = Int32Of(sdk, "min_layers");
        MaxLayers = Int32Of(sdk, "max_layers");
        TestLevel = sdk.GetValue("level_test").BooleanValue;
        CoinsPerLevel = Math.Clamp(Int32Of(sdk, "coins_per_level"), 0, LevelReward.MostCoinsPerLevel);
        AgreeingTexts = sdk.GetValue("agreeing_texts").BooleanValue;
        PausePopup = sdk.GetValue("pause_popup").BooleanValue;
        CompleteSummary = sdk.GetValue("complete_summary").BooleanValue;
        VibrationPreview = sdk.GetValue("vibration_preview").BooleanValue;
        GentleStart = sdk.GetValue("gentle_start").BooleanValue;
        CoachEnabled = sdk.GetValue("coach").BooleanValue;
    }

    // 64-bit integers keep their low 32 bits.
    private static int Int32Of(IRemoteConfigSdk sdk, string key) => unchecked((int)sdk.GetValue(key).LongValue);
}
