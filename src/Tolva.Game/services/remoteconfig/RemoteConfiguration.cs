using System.Globalization;

namespace Tolva;

/// <summary>
/// The remote part of the tuning values: the defaults registered with the remote-configuration
/// service, the one fetch per run, and what its end applies and releases.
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
        // Additions of this build, on by default: softer first levels and the coach.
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
        sdk.SetUserProperty("level_design", TestLevel ? "test" : "default");
        sdk.SetUserProperty("safe_holding", SafeInHold.ToString(CultureInfo.InvariantCulture));
        sdk.SetUserProperty("level_step", LevelStep.ToString(CultureInfo.InvariantCulture));
        sdk.SetUserProperty("fs_capping", InterstitialCappingTime.ToString(CultureInfo.InvariantCulture));
    }

    private void OnFetchEnded(IRemoteConfigSdk sdk)
    {
        sdk.Activate();
        Apply(sdk);
        // An analytics SDK that reported itself unusable is not called.
        if (GameManager.FirebaseOK) UpdateUserProperties();
        Initialized = true;
        Preference.Instance!.SetMusicToDefault();
        EventManager.Instance!.Annouce(EventType.ConfigsLoaded, null);
        Ads.Instance!.Init(IronSourceId);
        SceneManager.Instance!.LoadMainScene();
    }

    private void Apply(IRemoteConfigSdk sdk)
    {
        IronSourceId = sdk.GetValue("ironsource_id").StringValue;
        MiniXPromoWidth = Int32Of(sdk, "mini_xpromo_width");
        MiniXPromoHeight = Int32Of(sdk, "mini_xpromo_height");
        MiniXPromoStartHour = Int32Of(sdk, "mini_xpromo_start_hour");
        var xpromoUrl = sdk.GetValue("mini_xpromo_config_url").StringValue;
        var xpromoVersion = Int32Of(sdk, "mini_xpromo_config_version");
        // Cross-promotion starts from here once its switch is on; in this build it is off.
        if (MiniXPromoEnabled) MiniXPromoManager.Instance!.Init(xpromoUrl, xpromoVersion);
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
        GentleStart = sdk.GetValue("gentle_start").BooleanValue;
        CoachEnabled = sdk.GetValue("coach").BooleanValue;
    }

    // 64-bit integers keep their low 32 bits.
    private static int Int32Of(IRemoteConfigSdk sdk, string key) => unchecked((int)sdk.GetValue(key).LongValue);
}
