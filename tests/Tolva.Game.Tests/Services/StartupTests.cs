using System.Net;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Services;

/// <summary>The real start-up from the first scene, with the desktop stand-ins and real servers on the loopback.</summary>
public sealed class StartupTests
{
    private static Dictionary<string, object> Settings(params (string key, object value)[] pairs) => pairs.ToDictionary(p => p.key, p => p.value);

    public static TheoryData<string> FailedFetches => new() { "offline", "dead server", "refused", "malformed", "not an object", "server error" };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_still_opens_the_main_screens_with_the_remote_defaults(string failure)
    {
        using var silent = new SilentServer();
        using var server = new LoopbackServer(c => c.Request.Url!.AbsolutePath switch
        {
            "/malformed" => LoopbackServer.Reply(c, 200, "{\"min_layers\": 80,", "application/json"),
            "/array" => LoopbackServer.Reply(c, 200, "[1, 2, 3]", "application/json"),
            _ => LoopbackServer.Reply(c, 503, "down for maintenance"),
        });
        string url = failure switch
        {
            "offline" => "",
            "dead server" => silent.Url("config.json"),
            "refused" => RefusingPort.Url("config.json"),
            "malformed" => server.Url("malformed"),
            "not an object" => server.Url("array"),
            _ => server.Url("config.json"),
        };
        using var h = new ServicesHarness(Settings(("remote_config_url", url), ("remote_config_timeout", 0.5)));
        var config = h.Config;
        Assert.Equal((30f, 60f, 0.3f), (config.FirstInterstitialCappingTime, config.InterstitialRewardedVideoCappingTime, config.JumpHeightLow));
        h.Host.Context.Clock.TargetFrameRate = 30;
        var started = DateTime.UtcNow;

        h.Start();
        int announced = 0;
        EventManager.Instance!.Subscribe(EventType.ConfigsLoaded, _ => announced++);
        h.Host.StepUntilReal(() => Gameplay.Instance is { State: PlayState }, "the play field playing");

        Assert.True(config.Initialized);
        Assert.Equal((60f, 30f, 0.18f), (config.FirstInterstitialCappingTime, config.InterstitialRewardedVideoCappingTime, config.JumpHeightLow));
        Assert.Equal(50, config.MinLayers);
        Assert.Equal(Config.IS_DEFAULT_ID, Ads.Instance!.Initialized ? config.IronSourceId : null);
        if (failure == "dead server")
        {
            // A dead server holds the start-up for the transport's time-out of the setting only, not the default one.
            Assert.Contains(h.Host.Log.Recent, l => l.Message.EndsWith($"failed: no answer within {0.5:0.###} s", StringComparison.Ordinal));
            Assert.True((DateTime.UtcNow - started).TotalSeconds >= 0.45);
        }
        Assert.Contains(h.Lines(ServiceSdks.AnalyticsFile), l => l.GetProperty("kind").GetString() == "user_id");
        Assert.Equal(1, announced);
        Assert.Equal(60, h.Host.Context.Clock.TargetFrameRate);
    }

    [Fact]
    public void The_start_up_asks_for_each_screen_once_and_ends_on_home_over_the_play_field()
    {
        using var h = new ServicesHarness();
        var loads = new List<string>();
        h.Host.World.SceneLoaded += s => loads.Add(s.Name);

        h.StartAndWaitForPlay();
        ScreenRig.SettleQueue(h.Host, SceneManager.Instance!, 600);

        Assert.Equal([SceneID.Gameplay, SceneID.Home], SceneManager.Instance!.VisibleScenes.Select(s => s.id));
        Assert.Equal(loads.Distinct(), loads);
        Assert.DoesNotContain(h.Host.Log.Recent, l => l.Message.Contains("request ignored"));
    }

    [Theory]
    [InlineData("80")]
    [InlineData("4294967376")] // 2^32 + 80: only the low 32 bits are kept
    public void Values_served_over_http_reach_the_game(string minLayers)
    {
        string document = $$"""
            {"min_layers": {{minLayers}}, "max_layers": 150, "safe_in_hold": 3, "interstitial_capping_time": 30.5,
             "games_for_interstitial": 4294967301, "level_test": true, "ironsource_id": "1a2b3c4d", "default_music": true}
            """;
        using var server = LoopbackServer.Serving(document);
        using var h = new ServicesHarness(Settings(("remote_config_url", server.Url("tolva/config.json"))));

        h.StartAndWaitForPlay();

        var config = h.Config;
        Assert.Equal(80, config.MinLayers);
        Assert.Equal(80, Gameplay.LayerBudget(1, config.MinLayers, config.MaxLayers));
        Assert.Equal(78, Gameplay.Instance!.TotalLayer); // three sections of 80 / 3 rings
        Assert.Equal(5, config.GamesForInterstitial);
        Assert.Equal(30.5f, config.InterstitialCappingTime);
        Assert.Equal("1a2b3c4d", config.IronSourceId);
        Assert.Equal("1a2b3c4d", ((HouseAdService)ServiceSdks.Current.AdMediation).AppKey);
        // Keys the server left out answer their remote defaults.
        Assert.Equal(60f, config.FirstInterstitialCappingTime);
        // The player never chose: music follows the new default.
        Assert.True(Preference.Instance!.MusicOn);
        var properties = h.Lines(ServiceSdks.AnalyticsFile).Where(l => l.GetProperty("kind").GetString() == "user_property")
            .Select(l => $"{l.GetProperty("name").GetString()}={l.GetProperty("value").GetString()}");
        Assert.Equal(["sign_up_method=Google", "level_design=test", "safe_holding=3", "level_step=0", "fs_capping=30.5"], properties);
    }

    [Theory]
    [InlineData("{}", true)]
    [InlineData("""{"gentle_start": false, "coach": false}""", false)]
    public void The_softer_first_levels_and_the_coach_are_on_unless_the_remote_values_switch_them_off(string document, bool on)
    {
        using var server = LoopbackServer.Serving(document);
        using var h = new ServicesHarness(Settings(("remote_config_url", server.Url())));

        h.StartAndWaitForPlay();

        Assert.Equal((on, on), (h.Config.GentleStart, h.Config.CoachEnabled));
        // The first tower opens on glass only while the softening is on.
        var level = Gameplay.Instance!.Level!;
        bool glassOpening = level.Layers.TakeLast(GentleStart.OpeningRings).All(r => r.Fragments.All(f => f.Type == FragmentType.Glass));
        Assert.Equal(on, glassOpening);
    }

    [Fact]
    public void The_last_activated_values_answer_after_a_failed_fetch_in_a_later_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolva-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var server = LoopbackServer.Serving("""{"min_layers": 70, "jump_low": 0.25}"""))
            using (var first = new ServicesHarness(Settings(("remote_config_url", server.Url())), dataFolder: folder))
            {
                first.StartAndWaitForPlay();
                Assert.Equal(70, first.Config.MinLayers);
            }
            using var second = new ServicesHarness(Settings(("remote_config_url", "")), dataFolder: folder);
            second.StartAndWaitForPlay();
            Assert.Equal(70, second.Config.MinLayers);
            Assert.Equal(0.25f, second.Config.JumpHeightLow);
            Assert.Equal(150, second.Config.MaxLayers);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_unavailable_setting_makes_the_check_fail_and_nothing_reaches_the_analytics_file()
    {
        using var h = new ServicesHarness(Settings(("analytics_unavailable", "true")));

        h.StartAndWaitForPlay();
        h.Host.StepFrames(5);

        Assert.False(GameManager.FirebaseOK);
        Assert.Empty(h.Lines(ServiceSdks.AnalyticsFile));
        Assert.Contains(h.Host.Log.Recent, l => l.Message.Contains("UnavailableMissing"));
        Assert.True(Analytics.Instance!.PendingFirebaseEvents > 0);
    }

    [Fact]
    public void A_local_document_named_in_the_settings_is_used_instead_of_an_address()
    {
        using var h = new ServicesHarness(Settings(("remote_config_file", "tuning.json"), ("remote_config_url", "http://127.0.0.1:9/never")));
        File.WriteAllText(Path.Combine(h.DataFolder, "tuning.json"), """{"level_step": 2, "games_for_rating": 3}""");

        h.StartAndWaitForPlay();

        Assert.Equal((2, 3), (h.Config.LevelStep, h.Config.GamesForRating));
    }

    [Fact]
    public void The_splash_waits_for_the_fetch_and_the_screens_open_only_after_it()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async c =>
        {
            await release.Task;
            await LoopbackServer.Reply(c, 200, """{"min_layers": 60}""", "application/json");
        });
        using var h = new ServicesHarness(Settings(("remote_config_url", server.Url())));
        h.Start();
        h.Host.StepUntilReal(() => GameManager.FirebaseOK, "the analytics SDK usable");
        for (int i = 0; i < 30; i++)
        {
            h.Host.StepFrame();
            Thread.Sleep(2);
        }
        Assert.Null(Gameplay.Instance);
        Assert.False(h.Config.Initialized);
        Assert.False(Ads.Instance!.Initialized);

        release.SetResult();
        h.Host.StepUntilReal(() => Gameplay.Instance is { State: PlayState }, "the play field playing");
        Assert.Equal(60, h.Config.MinLayers);
    }
}

public sealed class PlayedLevelAnalyticsTests
{
    [Fact]
    public void The_analytics_files_show_a_played_level_in_order()
    {
        // The social network's SDK takes its time: the level starts before it is ready.
        GatedSocialSdk social = null!;
        using var h = new ServicesHarness(sdks: s => s.SocialAnalytics = social = new GatedSocialSdk(s.SocialAnalytics));
        h.StartAndWaitForPlay();
        var gameplay = Gameplay.Instance!;
        Assert.False(ServiceSdks.Current.SocialAnalytics.IsInitialized);
        social.Open = true;
        h.Host.StepUntilReal(() => ServiceSdks.Current.SocialAnalytics.IsInitialized, "the social SDK initialised");
        foreach (var layer in gameplay.Level!.Layers) GameplayHarness.PaintLayer(layer, FragmentType.Glass);
        h.Host.TouchDown(h.Host.ScreenSize * new System.Numerics.Vector2(0.5f, 0.6f));
        h.Host.StepUntil(() => gameplay.State is WinState, 60 * 60, "the level won");
        h.Host.TouchUp();

        var analytics = h.Lines(ServiceSdks.AnalyticsFile);
        Assert.Equal(["collection_enabled", "user_property", "user_id", "user_property", "user_property", "user_property", "user_property", "event", "event", "event"],
            analytics.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal(["level_1_start", "level_1_complete", AnalyticsEvents.CoinsEarned], h.EventNames(ServiceSdks.AnalyticsFile));
        Assert.False(analytics[^2].TryGetProperty("parameters", out _));
        Assert.Equal("55", analytics[^1].GetProperty("parameters").GetProperty(AnalyticsEvents.Amount).GetString());
        Assert.Equal(DeviceIdentity.UniqueIdentifier, analytics[2].GetProperty("value").GetString());
        Assert.True(Guid.TryParse(DeviceIdentity.UniqueIdentifier, out _));
        Assert.Equal(DeviceIdentity.UniqueIdentifier, File.ReadAllText(Path.Combine(h.DataFolder, "device_id")));

        // The start waited for the social SDK and carries the value 1; the win went straight to it, without one.
        var socialLines = h.Lines(ServiceSdks.SocialAnalyticsFile);
        Assert.Equal(["level_1_start", "level_1_complete", AnalyticsEvents.CoinsEarned], h.EventNames(ServiceSdks.SocialAnalyticsFile));
        Assert.Equal(1.0, socialLines[0].GetProperty("value").GetDouble());
        Assert.False(socialLines[1].TryGetProperty("value", out _));
    }

    /// <summary>The desktop's social SDK, initialised only once the test opens it, however long the start-up took.</summary>
    private sealed class GatedSocialSdk(ISocialAnalyticsSdk desktop) : ISocialAnalyticsSdk
    {
        public volatile bool Open;

        public void Init() => desktop.Init();
        public bool IsInitialized => Open && desktop.IsInitialized;

        public void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
            desktop.LogAppEvent(name, valueToSum, parameters);
    }
}
