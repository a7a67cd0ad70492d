using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Services;

/// <summary>What odd remote values read as: never a crash, the registered default for a wrong type.</summary>
public sealed class RemoteValueTests
{
    private static (ServicesHarness h, DesktopRemoteConfig sdk) Fetched(string document)
    {
        var h = new ServicesHarness(content: false);
        File.WriteAllText(Path.Combine(h.DataFolder, "remote.json"), document);
        var sdk = new DesktopRemoteConfig(new RemoteConfigSource { File = "remote.json" }, h.Host.Context);
        sdk.SetDefaults(Config.RemoteDefaults());
        var fetch = sdk.FetchAsync();
        h.Host.StepUntilReal(() => fetch.IsCompleted, "the fetch");
        Assert.True(fetch.Result);
        Assert.True(sdk.Activate());
        return (h, sdk);
    }

    [Theory]
    [InlineData("80", 80)]
    [InlineData("80.0", 80)]
    [InlineData("8e1", 80)]
    [InlineData("-5", -5)]
    [InlineData("\"120\"", 120)]
    [InlineData("4294967376", 4294967376)]
    [InlineData("80.5", 50)]
    [InlineData("1e30", 50)]
    [InlineData("99999999999999999999999", 50)]
    [InlineData("\"eighty\"", 50)]
    [InlineData("true", 50)]
    [InlineData("null", 50)]
    [InlineData("[80]", 50)]
    [InlineData("{\"value\": 80}", 50)]
    public void Integers(string json, long expected)
    {
        var (h, sdk) = Fetched($$"""{"min_layers": {{json}}}""");
        using var _ = h;
        Assert.Equal(expected, sdk.GetValue("min_layers").LongValue);
    }

    [Theory]
    [InlineData("30.5", 30.5)]
    [InlineData("-10", -10.0)]
    [InlineData("1e300", 1e300)]
    [InlineData("\"45\"", 45.0)]
    [InlineData("\"NaN\"", 60.0)]
    [InlineData("\"Infinity\"", 60.0)]
    [InlineData("1e400", 60.0)]
    [InlineData("false", 60.0)]
    [InlineData("\"soon\"", 60.0)]
    public void Fractions(string json, double expected)
    {
        var (h, sdk) = Fetched($$"""{"interstitial_capping_time": {{json}}}""");
        using var _ = h;
        Assert.Equal(expected, sdk.GetValue("interstitial_capping_time").DoubleValue);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("\"yes\"", true)]
    [InlineData("1", true)]
    [InlineData("\"off\"", false)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("\"maybe\"", false)]
    public void Flags(string json, bool expected)
    {
        var (h, sdk) = Fetched($$"""{"interstitial_as_rewarded_video": {{json}}, "level_test": {{json}}}""");
        using var _ = h;
        Assert.Equal(expected, sdk.GetValue("interstitial_as_rewarded_video").BooleanValue);
    }

    [Theory]
    [InlineData("\"0badc0de\"", "0badc0de")]
    [InlineData("12345678", "12345678")]
    [InlineData("true", "true")]
    public void Texts(string json, string expected)
    {
        var (h, sdk) = Fetched($$"""{"ironsource_id": {{json}}}""");
        using var _ = h;
        Assert.Equal(expected, sdk.GetValue("ironsource_id").StringValue);
        Assert.Equal(ValueSource.RemoteValue, sdk.GetValue("ironsource_id").Source);
        Assert.Equal(ValueSource.DefaultValue, sdk.GetValue("min_layers").Source);
        Assert.Equal(ValueSource.StaticValue, sdk.GetValue("no_such_key").Source);
        Assert.Equal((0L, 0.0, false, ""), (sdk.GetValue("no_such_key").LongValue, sdk.GetValue("no_such_key").DoubleValue,
            sdk.GetValue("no_such_key").BooleanValue, sdk.GetValue("no_such_key").StringValue));
    }

    [Fact]
    public void A_document_of_hostile_values_still_starts_a_playable_game()
    {
        using var h = new ServicesHarness(new Dictionary<string, object> { ["remote_config_file"] = "remote.json" });
        File.WriteAllText(Path.Combine(h.DataFolder, "remote.json"), """
            {"min_layers": 2147483647, "max_layers": 2147483647, "mini_xpromo_width": 9223372036854775807, "level_step": 2147483647,
             "interstitial_capping_time": 1e300, "first_interstitial_capping_time": -5, "jump_low": "NaN",
             "games_for_interstitial": -1, "vibration_duration": -100, "vibration_amplitupe": 99999,
             "safe_in_hold": -3, "ironsource_id": "", "continue_count_down_time": 1.5, "default_music": "loud"}
            """);

        h.StartAndWaitForPlay();

        var config = h.Config;
        Assert.Equal(Gameplay.MaximumBudget / 3 * 3, Gameplay.Instance!.TotalLayer);
        Assert.Equal(-1, config.MiniXPromoWidth); // 2^63 - 1 keeps its low 32 bits: all ones
        Assert.Equal(float.PositiveInfinity, config.InterstitialCappingTime); // 1e300 narrowed to float
        Assert.Equal(-5f, config.FirstInterstitialCappingTime);
        Assert.Equal(0.18f, config.JumpHeightLow);
        Assert.Equal(5, config.ContinueCountDownTime);
        Assert.False(config.DefaultMusic);
        Assert.Equal("", config.IronSourceId);
        var fsCapping = h.Lines(ServiceSdks.AnalyticsFile).Single(l => l.TryGetProperty("name", out var n) && n.GetString() == "fs_capping");
        Assert.Equal("Infinity", fsCapping.GetProperty("value").GetString());
        h.Host.StepSeconds(1);
        Assert.IsType<PlayState>(Gameplay.Instance!.State);
    }

    [Fact]
    public async Task A_malformed_document_is_a_failed_fetch_that_keeps_the_last_good_values()
    {
        var (h, sdk) = Fetched("""{"min_layers": 90}""");
        using var _ = h;
        File.WriteAllText(Path.Combine(h.DataFolder, "remote.json"), """{"min_layers": 91""");
        var again = sdk.FetchAsync();
        h.Host.StepUntilReal(() => again.IsCompleted, "the second fetch");

        Assert.False(await again);
        Assert.False(sdk.Activate());
        Assert.Equal(90, sdk.GetValue("min_layers").LongValue);
        Assert.Contains("\"min_layers\": 90", File.ReadAllText(Path.Combine(h.DataFolder, DesktopRemoteConfig.CacheFileName)));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("address")]
    public async Task A_document_that_is_not_utf8_is_a_failed_fetch_and_is_not_cached(string from)
    {
        var (h, sdk) = Fetched("""{"min_layers": 90}""");
        using var _ = h;
        // Sound JSON around a byte that no UTF-8 text holds: read loosely it becomes U+FFFD and passes.
        byte[] document = [.. "{\"min_layers\": 91, \"level_design\": \"a"u8, 0xFF, .. "\"}"u8];
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, document, "application/json"));
        File.WriteAllBytes(Path.Combine(h.DataFolder, "remote.json"), document);
        var source = from == "file" ? new RemoteConfigSource { File = "remote.json" } : new RemoteConfigSource { Url = server.Url("config") };
        var cache = Path.Combine(h.DataFolder, DesktopRemoteConfig.CacheFileName);
        var cached = File.ReadAllText(cache);
        var fresh = new DesktopRemoteConfig(source, h.Host.Context);
        var fetch = fresh.FetchAsync();
        h.Host.StepUntilReal(() => fetch.IsCompleted, "the fetch");

        Assert.False(await fetch);
        Assert.False(fresh.Activate());
        Assert.Equal(90, fresh.GetValue("min_layers").LongValue);
        Assert.Equal(cached, File.ReadAllText(cache));
        Assert.Contains(h.Host.Log.Recent, l => l.Level == Engine.LogLevel.Warning && l.Message.Contains("UTF-8"));
    }
}
