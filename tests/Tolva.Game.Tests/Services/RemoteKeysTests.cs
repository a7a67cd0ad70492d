using System.Globalization;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Services;

/// <summary>Every remote key the game registers is read into the setting it names when the fetch ends.</summary>
public sealed class RemoteKeysTests
{
    // key, the value served (unlike both the remote default and the built-in value), what the game then holds
    private static readonly (string key, string served, Func<Config, object> holds, object expected)[] Keys =
    [
        ("ironsource_id", "\"feedc0de\"", c => c.IronSourceId, "feedc0de"),
        ("mini_xpromo_width", "600", c => c.MiniXPromoWidth, 600),
        ("mini_xpromo_height", "700", c => c.MiniXPromoHeight, 700),
        ("mini_xpromo_start_hour", "9", c => c.MiniXPromoStartHour, 9),
        ("mini_xpromo_config_url", "\"https://promo.invalid/mini.json\"", c => c.MiniXPromoConfigUrl, "https://promo.invalid/mini.json"),
        ("mini_xpromo_config_version", "4", c => c.MiniXPromoConfigVersion, 4),
        ("interstitial_capping_time", "71.5", c => c.InterstitialCappingTime, 71.5f),
        ("interstitial_reward_capping_time", "41.5", c => c.InterstitialRewardedVideoCappingTime, 41.5f),
        ("first_interstitial_capping_time", "51.5", c => c.FirstInterstitialCappingTime, 51.5f),
        ("interstitial_as_rewarded_video", "true", c => c.InterstitialAsRewadedVideo, true),
        ("games_for_interstitial", "7", c => c.GamesForInterstitial, 7),
        ("games_for_rating", "8", c => c.GamesForRating, 8),
        ("continue_count_down_time", "9", c => c.ContinueCountDownTime, 9),
        ("default_music", "true", c => c.DefaultMusic, true),
        ("safe_in_hold", "2", c => c.SafeInHold, 2),
        ("level_step", "3", c => c.LevelStep, 3),
        ("jump_low", "0.25", c => c.JumpHeightLow, 0.25f),
        ("vibration_duration", "40", c => c.VibrationDuration, 40),
        ("vibration_amplitupe", "180", c => c.VibrationAmplitupe, 180),
        ("min_layers", "8", c => c.MinLayers, 8),
        ("max_layers", "12", c => c.MaxLayers, 12),
        ("level_test", "true", c => c.TestLevel, true),
        ("coins_per_level", "70", c => c.CoinsPerLevel, 70),
        ("agreeing_texts", "false", c => c.AgreeingTexts, false),
        ("pause_popup", "false", c => c.PausePopup, false),
        ("complete_summary", "false", c => c.CompleteSummary, false),
        ("vibration_preview", "false", c => c.VibrationPreview, false),
        ("gentle_start", "false", c => c.GentleStart, false),
        ("coach", "false", c => c.CoachEnabled, false),
    ];

    [Fact]
    public void A_served_value_of_every_key_reaches_its_setting()
    {
        using var h = new ServicesHarness(new Dictionary<string, object> { ["remote_config_file"] = "remote.json" });
        File.WriteAllText(Path.Combine(h.DataFolder, "remote.json"),
            "{" + string.Join(",", Keys.Select(k => $"\"{k.key}\": {k.served}")) + "}");
        var untouched = new Config();
        var defaults = Config.RemoteDefaults().ToDictionary(d => d.Key, d => d.Value);
        foreach (var (key, _, holds, expected) in Keys)
        {
            // A value equal to the built-in or the remote default could not tell a key that is never read.
            Assert.NotEqual(expected, holds(untouched));
            Assert.NotEqual(Convert.ToString(expected, CultureInfo.InvariantCulture)!.ToLowerInvariant(),
                Convert.ToString(defaults[key], CultureInfo.InvariantCulture)!.ToLowerInvariant());
        }

        h.StartAndWaitForPlay();

        var config = h.Config;
        var missed = Keys.Where(k => !Equals(k.holds(config), k.expected)).Select(k => $"{k.key} holds {k.holds(config)}").ToList();
        Assert.Empty(missed);
        // Every registered key is in the table above.
        Assert.Equal(defaults.Keys.Where(k => k != "country").Order(), Keys.Select(k => k.key).Order());
    }

    [Fact]
    public void With_nothing_served_every_key_holds_its_remote_default()
    {
        using var h = new ServicesHarness();
        var defaults = Config.RemoteDefaults().ToDictionary(d => d.Key, d => d.Value);

        h.StartAndWaitForPlay();

        static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture)!.ToLowerInvariant();
        var config = h.Config;
        var missed = Keys.Where(k => Text(k.holds(config)) != Text(defaults[k.key])).Select(k => $"{k.key} holds {k.holds(config)}").ToList();
        Assert.Empty(missed);
    }

    [Theory]
    [InlineData("-20", 0)]
    [InlineData("20000", LevelReward.MostCoinsPerLevel)]
    public void A_served_coin_pay_outside_its_range_is_held_at_the_nearer_end(string served, int holds)
    {
        using var h = new ServicesHarness(new Dictionary<string, object> { ["remote_config_file"] = "remote.json" });
        File.WriteAllText(Path.Combine(h.DataFolder, "remote.json"), $"{{\"coins_per_level\": {served}, \"min_layers\": 8, \"max_layers\": 8}}");

        h.StartAndWaitForPlay();

        Assert.Equal(holds, h.Config.CoinsPerLevel);
    }
}
