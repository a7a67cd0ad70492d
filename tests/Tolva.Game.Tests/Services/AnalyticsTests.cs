using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Services;

public sealed class AnalyticsTests
{
    private static (ServicesHarness h, RecordingAnalyticsSdk sdk, RecordingSocialSdk social) StartServicesOnly()
    {
        var sdk = new RecordingAnalyticsSdk();
        var social = new RecordingSocialSdk();
        var h = new ServicesHarness(content: false, sdks: s => { s.Analytics = sdk; s.SocialAnalytics = social; });
        h.Start();
        return (h, sdk, social);
    }

    [Fact]
    public void Events_logged_before_the_sdk_is_usable_reach_it_once_in_order_and_later_ones_go_straight_through()
    {
        var (h, sdk, _) = StartServicesOnly();
        using var _h = h;
        var analytics = Analytics.Instance!;
        analytics.LogEvent("level_1_start");
        analytics.LogEvent("ad_rw_clicked", "place", "revive");
        h.Host.StepFrames(5);
        Assert.Empty(sdk.Events);
        Assert.False(GameManager.FirebaseOK);

        var answer = new Thread(() => sdk.Check.SetResult(DependencyStatus.Available));
        answer.Start();
        answer.Join();
        Thread.Sleep(50);
        Assert.False(GameManager.FirebaseOK); // the SDK's thread answered; the game hears it in a frame
        h.Host.StepUntilReal(() => GameManager.FirebaseOK, "the dependency check handed over");
        h.Host.StepFrames(3);
        analytics.LogEvent("level_1_complete");

        Assert.Equal(["level_1_start", "ad_rw_clicked place=revive", "level_1_complete"], sdk.Events);
        // The start-up's own calls, then the four user properties once the configuration is applied.
        Assert.Equal(
            ["collection True", "property sign_up_method=Google", "user_id " + DeviceIdentity.UniqueIdentifier,
             "property level_design=default", "property safe_holding=0", "property level_step=0", "property fs_capping=60"],
            sdk.Calls.Where(c => !c.StartsWith("event ", StringComparison.Ordinal)));
        Assert.Equal(0, analytics.PendingFirebaseEvents);
    }

    [Fact]
    public void An_sdk_exception_in_the_flush_is_logged_and_the_next_events_still_go()
    {
        var (h, sdk, _) = StartServicesOnly();
        using var _h = h;
        sdk.Throwing.Add("ad_fs_shown");
        var analytics = Analytics.Instance!;
        analytics.LogEvent("ad_fs_requested");
        analytics.LogEvent("ad_fs_shown");
        analytics.LogEvent("ad_fs_clicked");

        sdk.Check.SetResult(DependencyStatus.Available);
        h.Host.StepUntilReal(() => GameManager.FirebaseOK, "the dependency check handed over");
        h.Host.StepFrames(2);
        analytics.LogEvent("ad_fs_shown");
        analytics.LogEvent("level_2_start");

        Assert.Equal(["ad_fs_requested", "ad_fs_clicked", "level_2_start"], sdk.Events);
        // Without content the start-up's request for the play field fails with an error line of its own.
        var errors = h.Host.Log.Recent.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("Firebase", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Firebase analytics exception: System.InvalidOperationException: broken pipe to ad_fs_shown", e));
    }

    [Fact]
    public void The_social_sdk_gets_value_one_for_parameterised_and_queued_events_and_no_value_for_direct_plain_ones()
    {
        var (h, sdk, social) = StartServicesOnly();
        using var _h = h;
        var analytics = Analytics.Instance!;
        analytics.LogEvent("level_3_start");
        analytics.LogEvent("ad_rw_shown", "place", "SkinShop");
        h.Host.StepFrames(2);
        Assert.Empty(social.Events);

        social.Ready = true;
        h.Host.StepFrame();
        analytics.LogEvent("level_3_failed");
        analytics.LogEvent("ad_rw_clicked", "place", "revive");

        Assert.Equal(
            [("level_3_start", 1f, null), ("ad_rw_shown", 1f, "place=SkinShop"), ("level_3_failed", null, null), ("ad_rw_clicked", 1f, "place=revive")],
            social.Events);
        // Only the social network's SDK was ready: the analytics SDK's events still wait.
        Assert.Empty(sdk.Events);
        Assert.Equal(4, analytics.PendingFirebaseEvents);
        Assert.Equal(1, social.InitCalls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unusable_sdk_keeps_its_events_queued_but_the_game_still_opens(bool checkThrows)
    {
        var sdk = new RecordingAnalyticsSdk();
        using var h = new ServicesHarness(sdks: s => { s.Analytics = sdk; s.SocialAnalytics = new RecordingSocialSdk(); });
        h.Start();
        if (checkThrows) sdk.Check.SetException(new InvalidOperationException("play services missing"));
        else sdk.Check.SetResult(DependencyStatus.UnavailableUpdaterequired);
        h.Host.StepUntilReal(() => Gameplay.Instance is { State: PlayState }, "the play field playing");
        h.Host.StepFrames(3);

        Assert.False(GameManager.FirebaseOK);
        Assert.Empty(sdk.Calls);
        Assert.Contains(new Analytics.LoggedEvent("level_1_start", null, null), Analytics.Instance!.Logged);
        Assert.True(Analytics.Instance!.PendingFirebaseEvents > 0);
        Assert.True(Config.Instance!.Initialized);
        Assert.True(Ads.Instance!.Initialized);
        Assert.Equal(checkThrows, h.Host.Log.Contains("play services missing"));
    }
}
