using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Services;

/// <summary>The advertising controller over the house-ad service, in exact frame time.</summary>
public sealed class AdsTests : IDisposable
{
    private readonly ServicesHarness _h;
    private readonly HouseAdService _service;

    public AdsTests()
    {
        var options = new HouseAdOptions { Seed = 7 };
        HouseAdService? service = null;
        _h = new ServicesHarness(content: false, sdks: s => s.AdMediation = service = new HouseAdService(options, EngineContext));
        _service = service!;
        _h.LoadManagers();
        // Pacing values near the remote defaults, each its own, so a test can tell which cap held an ad back.
        var config = Config.Instance!;
        config.InterstitialCappingTime = 60;
        config.InterstitialRewardedVideoCappingTime = 30;
        config.FirstInterstitialCappingTime = 50;
        config.GamesForInterstitial = 10;
        Ads.InterstitialAllowed = true;
    }

    // Long enough for one load of the house-ad service.
    private static readonly float LoadTime = new HouseAdOptions().LoadSeconds + 0.1f;

    private static Tolva.Engine.EngineContext EngineContext => Tolva.Engine.EngineContext.Current;
    private static Ads Ads => Ads.Instance!;
    private IEnumerable<string> Events => Analytics.Instance!.Logged.Select(e => e.paramName is null ? e.name : $"{e.name} {e.paramName}={e.paramValue}");
    private void Step(float seconds) => _h.Host.StepSeconds(seconds);
    private void Wins(int n) => Statistics.Instance!.PlayCount += n;

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(10, 0, 0, false)]  // inside the rewarded-video cap, counted from launch
    [InlineData(10, 0, 10, false)] // enough wins, but still inside that cap
    [InlineData(40, 0, 9, false)]  // inside the first-interstitial cap, counted from the start of advertising
    [InlineData(40, 0, 10, true)]  // enough wins skip the time cap
    [InlineData(51, 0, 0, true)]   // past the first cap, though not past the regular one
    [InlineData(40, 6, 9, false)]  // wins from before this launch do not count
    [InlineData(40, 6, 10, true)]
    public void Capping_right_after_launch(float secondsAfterInit, int winsBefore, int wins, bool expected)
    {
        Assert.False(Ads.CanShowInterstitial);
        Wins(winsBefore);
        Ads.Init("85460dcd");
        Wins(wins);
        Step(secondsAfterInit);
        Assert.Equal(expected, Ads.CanShowInterstitial);
    }

    [Fact]
    public void Advertising_started_late_counts_the_first_cap_from_its_start_and_preloads_three_seconds_later()
    {
        Step(40); // the start-up took a while
        Ads.Init("85460dcd");
        Step(2.9f);
        Assert.False(Ads.RequestingInterstitial);
        Step(0.2f);
        Assert.True(Ads.RequestingInterstitial);
        Step(46.8f); // 49.9 s after the start of advertising, 89.9 s after launch
        Assert.False(Ads.CanShowInterstitial);
        Step(0.2f);
        Assert.True(Ads.CanShowInterstitial);
    }

    [Theory]
    [InlineData(51, true)]  // past the first cap of 50 s
    [InlineData(49, false)]
    public void A_stall_or_a_sleep_of_the_machine_counts_in_full_for_the_caps(double stalled, bool expected)
    {
        Ads.Init("85460dcd");
        Step(0.5f);
        float gameTime = _h.Host.Context.Clock.Time;
        _h.Host.Stall(stalled);
        // The game steps a quarter second at most; the caps count the real time.
        Assert.Equal(gameTime + Tolva.Engine.Clock.LongestStep, _h.Host.Context.Clock.Time, 4);
        Assert.Equal(expected, Ads.CanShowInterstitial);
    }

    [Fact]
    public void After_a_shown_interstitial_the_regular_cap_counts_and_a_watched_video_holds_interstitials_back()
    {
        Config.Instance!.InterstitialCappingTime = 45;
        Ads.Init("85460dcd");
        Step(61);
        Ads.ShowInterstitial();
        Step(0.1f);
        var card = Assert.IsType<HouseAdOverlay>(_service.Showing);
        Assert.Equal(HouseAdKind.Interstitial, card.Kind);
        Assert.False(card.CloseVisible);
        _h.Host.TapOn(card.ActionButton);
        Step(2f);
        Assert.True(card.CloseVisible);
        _h.Host.TapOn(card.CloseButton);
        Assert.Null(_service.Showing);
        Assert.Equal(["ad_fs_requested", "ad_fs_shown", "ad_fs_clicked"], Events);

        Step(40);
        Assert.False(Ads.CanShowInterstitial);
        Step(4);
        Assert.True(Ads.CanShowInterstitial);

        WatchRewardedVideo("revive");
        Wins(10);
        Step(29);
        Assert.False(Ads.CanShowInterstitial);
        Step(1.5f);
        Assert.True(Ads.CanShowInterstitial);
    }

    private void WatchRewardedVideo(string place)
    {
        var outcomes = new List<RewardedVideoState>();
        Ads.ShowRewardedVideo(place, outcomes.Add);
        Step(HouseAdOverlay.RewardSeconds + 0.1f);
        _h.Host.TapOn(_service.Showing!.CloseButton);
        Assert.Equal([RewardedVideoState.Watched], outcomes);
    }

    [Fact]
    public void A_second_rewarded_request_gets_closed_at_once_and_the_first_gets_its_own_outcome()
    {
        Ads.Init("85460dcd");
        Ads.Init("85460dcd"); // a second start changes nothing: every event still reports once
        Step(1.5f);
        Assert.True(Ads.RewardedVideoReady);
        var first = new List<RewardedVideoState>();
        var second = new List<RewardedVideoState>();

        Ads.ShowRewardedVideo("revive", first.Add);
        Ads.ShowRewardedVideo("SkinShop", second.Add);
        Assert.Equal([RewardedVideoState.Closed], second);
        Assert.Empty(first);

        Step(0.1f);
        var video = Assert.IsType<HouseAdOverlay>(_service.Showing);
        Assert.Equal((HouseAdKind.RewardedVideo, 5, true), (video.Kind, video.SecondsLeft, video.CloseVisible));
        Step(2);
        Assert.Equal(3, video.SecondsLeft);
        Step(3);
        Assert.True(video.RewardEarned);
        Assert.Empty(first);
        _h.Host.TapOn(video.CloseButton);

        Assert.Equal([RewardedVideoState.Watched], first);
        Assert.Equal([RewardedVideoState.Closed], second);
        Assert.Equal(["ad_rw_clicked place=revive", "ad_rw_clicked place=SkinShop", "ad_rw_shown place=revive", "ad_rw_watched place=revive"], Events);
        // The service loads the next video by itself.
        Assert.False(Ads.RewardedVideoReady);
        Step(1.2f);
        Assert.True(Ads.RewardedVideoReady);
    }

    [Fact]
    public void Closing_a_rewarded_video_early_earns_nothing_and_moves_no_cap()
    {
        Ads.Init("85460dcd");
        Step(61);
        Assert.True(Ads.CanShowInterstitial);
        var outcomes = new List<RewardedVideoState>();
        Ads.ShowRewardedVideo("SkinShop", outcomes.Add);
        Step(4.5f);
        var video = _service.Showing!;
        Assert.False(video.RewardEarned);
        _h.Host.TapOn(video.CloseButton);

        Assert.Equal([RewardedVideoState.Closed], outcomes);
        Assert.DoesNotContain(Events, e => e.StartsWith("ad_rw_watched", StringComparison.Ordinal));
        Assert.True(Ads.CanShowInterstitial);
        Assert.False(Ads.RewardedVideoPending);
    }

    [Fact]
    public void Three_load_failures_end_an_interstitial_request_and_the_next_request_starts_afresh()
    {
        _service.FillRate = 0;
        Ads.Init("85460dcd");
        Step(61);
        Assert.Equal(3, _service.InterstitialLoads); // the preload gave up after three

        Ads.ShowInterstitial();
        Assert.True(Ads.ShowingInterstitial);
        Assert.True(Ads.RequestingInterstitial);
        Ads.ShowInterstitial(); // in flight: nothing at all
        Step(5);

        Assert.Equal(6, _service.InterstitialLoads);
        Assert.False(Ads.ShowingInterstitial);
        Assert.False(Ads.RequestingInterstitial);
        Assert.Equal(["ad_fs_requested", "ad_fs_load_failed"], Events);
        Ads.ShowInterstitial();
        Assert.Equal(["ad_fs_requested", "ad_fs_load_failed", "ad_fs_requested", "ad_fs_load_failed"], Events);
        Assert.True(Ads.RequestingInterstitial);
    }

    [Fact]
    public void An_interstitial_that_loads_during_play_is_not_shown_then_and_does_not_block_the_next_request()
    {
        _service.FillRate = 0;
        Ads.Init("85460dcd");
        Step(61);
        _service.FillRate = 1;
        Ads.ShowInterstitial(); // nothing ready: it loads, to be shown as soon as it is
        Ads.InterstitialAllowed = false; // the next level starts
        Step(2);

        Assert.Null(_service.Showing);
        Assert.Equal(InterstitialState.Available, Ads.InterstitialLoadState);
        Assert.False(Ads.ShowingInterstitial);

        Ads.InterstitialAllowed = true; // the level ended
        Assert.True(Ads.CanShowInterstitial);
        Ads.ShowInterstitial();
        Step(0.1f);
        Assert.NotNull(_service.Showing);
        Assert.Equal(["ad_fs_requested", "ad_fs_load_failed", "ad_fs_requested", "ad_fs_shown"], Events);
    }

    [Theory]
    [InlineData(true, false, true)]   // ready: shown at once
    [InlineData(true, true, false)]   // ready, but a level is being played: held, and still ready afterwards
    [InlineData(false, false, true)]  // not ready: loaded, then shown as soon as it is
    public void An_interstitial_asked_for_is_shown_once_ready_but_never_during_play(bool readyAtRequest, bool duringPlay, bool shown)
    {
        if (!readyAtRequest) _service.FillRate = 0;
        Ads.Init("85460dcd");
        Step(61);
        _service.FillRate = 1;
        Ads.InterstitialAllowed = !duringPlay;

        Ads.ShowInterstitial();
        Step(LoadTime);

        Assert.Equal(shown, _service.Showing is { Kind: HouseAdKind.Interstitial });
        Assert.Equal(shown, Events.Contains("ad_fs_shown"));
        if (shown) return;
        Ads.InterstitialAllowed = true; // the level ended
        Ads.ShowInterstitial();
        Step(0.1f);
        Assert.NotNull(_service.Showing);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_counts_as_none_and_the_next_request_may_show_one()
    {
        Ads.Init("85460dcd");
        Step(61);
        _service.FailShow = true;
        int loads = _service.InterstitialLoads;

        Ads.ShowInterstitial();
        Step(0.1f);
        Assert.Null(_service.Showing);
        Assert.False(Ads.AdOnScreen);
        Assert.Equal(["ad_fs_requested", "ad_fs_show_failed"], Events);
        Assert.Equal(loads + 1, _service.InterstitialLoads); // a new one is on its way

        // No cap started: as soon as one is there, it shows.
        _service.FailShow = false;
        Step(LoadTime);
        Assert.True(Ads.CanShowInterstitial);
        Ads.ShowInterstitial();
        Step(0.1f);
        Assert.Equal(HouseAdKind.Interstitial, _service.Showing?.Kind);
        Assert.Equal(["ad_fs_requested", "ad_fs_show_failed", "ad_fs_requested", "ad_fs_shown"], Events);
    }

    [Fact]
    public void A_stand_in_interstitial_that_fails_to_show_ends_the_request_as_failed_once()
    {
        _service.RewardedFillRate = 0;
        Config.Instance!.InterstitialAsRewadedVideo = true;
        Ads.Init("85460dcd");
        Step(4.5f);
        _service.FailShow = true;
        var outcomes = new List<RewardedVideoState>();

        Ads.ShowRewardedVideo("revive", outcomes.Add);
        Step(0.1f);

        Assert.Equal([RewardedVideoState.Failed], outcomes);
        Assert.False(Ads.RewardedVideoPending);
        Assert.True(ToastView.Shared.Showing);
        Assert.Equal(["ad_rw_clicked place=revive", "ad_fs_show_failed", "fs_as_rw_failed"], Events);

        // The next interstitial is an interstitial of its own again, counted as one.
        _service.FailShow = false;
        Step(61);
        Ads.ShowInterstitial();
        Step(LoadTime);
        Assert.Equal(HouseAdKind.Interstitial, _service.Showing?.Kind);
        Assert.Equal("ad_fs_shown", Events.Last());
        Assert.Equal([RewardedVideoState.Failed], outcomes);
    }

    [Fact]
    public void Without_a_rewarded_video_a_ready_interstitial_stands_in_and_closing_it_counts_as_watched()
    {
        _service.RewardedFillRate = 0;
        Config.Instance!.InterstitialAsRewadedVideo = true;
        Ads.Init("85460dcd");
        Step(4.5f);
        Assert.False(Ads.RewardedVideoReady);
        var outcomes = new List<RewardedVideoState>();

        Ads.ShowRewardedVideo("revive", outcomes.Add);
        Step(2.1f);
        var card = _service.Showing!;
        Assert.Equal(HouseAdKind.Interstitial, card.Kind);
        _h.Host.TapOn(card.CloseButton);

        Assert.Equal([RewardedVideoState.Watched], outcomes);
        Assert.Equal(["ad_rw_clicked place=revive", "fs_as_rw_shown place=revive", "fs_as_rw_watched place=revive"], Events);
        Assert.True(Ads.RequestingInterstitial); // the next one preloads

        // The next interstitial is one of its own again, and counted as one.
        Step(61);
        Ads.ShowInterstitial();
        Step(0.1f);
        Assert.Equal(HouseAdKind.Interstitial, _service.Showing?.Kind);
        Assert.Equal("ad_fs_shown", Events.Last());
    }

    [Theory]
    [InlineData("the first preload is loading", 3.5f)]
    [InlineData("a failed preload is being retried", 4.5f)]
    public void While_an_interstitial_loads_no_request_is_taken(string when, float secondsAfterInit)
    {
        if (when.Contains("failed", StringComparison.Ordinal)) _service.FillRate = 0;
        var config = Config.Instance!;
        config.FirstInterstitialCappingTime = 0;
        config.InterstitialRewardedVideoCappingTime = 0;
        Ads.Init("85460dcd");
        Step(secondsAfterInit);

        Assert.True(Ads.RequestingInterstitial);
        Assert.False(Ads.CanShowInterstitial);
        Ads.ShowInterstitial();
        Assert.Empty(Events);
        _service.FillRate = 1;
        Step(3f);
        Assert.Null(_service.Showing);
        Assert.False(Ads.RequestingInterstitial);
        Assert.True(Ads.CanShowInterstitial);
    }

    public static TheoryData<string, RewardedVideoState, string> Unavailable => new()
    {
        { "not initialised", RewardedVideoState.NotReady, "ad_rw_not_available" },
        { "no fill", RewardedVideoState.NotReady, "ad_rw_not_available" },
        { "no fill, an interstitial ready but no stand-ins allowed", RewardedVideoState.NotReady, "ad_rw_not_available" },
        { "show fails", RewardedVideoState.Failed, "ad_rw_show_failed" },
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void An_unavailable_rewarded_video_answers_once_and_shows_the_toast_for_about_two_seconds(string why, RewardedVideoState expected, string logged)
    {
        var service = _service;
        if (why.StartsWith("no fill", StringComparison.Ordinal)) service.RewardedFillRate = 0;
        if (why == "show fails") service.FailShow = true;
        if (why != "not initialised") Ads.Init("85460dcd");
        Step(why.Contains("interstitial ready", StringComparison.Ordinal) ? 4.5f : 1.5f);
        var outcomes = new List<RewardedVideoState>();

        Ads.ShowRewardedVideo("revive", outcomes.Add);
        Step(0.1f);

        Assert.Equal([expected], outcomes);
        Assert.Contains(logged, Events);
        Assert.Null(service.Showing);
        var toast = ToastView.Shared;
        Assert.True(toast.Showing);
        Assert.Equal("Video ads are not available. Please try again later", toast.Text);
        Step(1.5f);
        Assert.True(toast.Showing);
        Step(0.5f);
        Assert.False(toast.Showing);
        Assert.False(Ads.RewardedVideoPending);
    }

    [Fact]
    public void The_back_key_goes_to_the_ad_on_screen_and_closes_it_once_it_may_be_closed()
    {
        Ads.Init("85460dcd");
        Step(61);
        Assert.False(Ads.AdOnScreen);
        Ads.ShowInterstitial();
        Step(0.1f);
        Assert.True(Ads.AdOnScreen);
        _h.Host.PressKey(Tolva.Engine.Key.Escape);
        Assert.NotNull(_service.Showing);
        Step(2);
        _h.Host.PressKey(Tolva.Engine.Key.Escape);
        Assert.Null(_service.Showing);
        Assert.False(Ads.AdOnScreen);

        var outcomes = new List<RewardedVideoState>();
        Ads.ShowRewardedVideo("revive", outcomes.Add);
        Step(0.1f);
        Assert.True(Ads.AdOnScreen);
        _h.Host.PressKey(Tolva.Engine.Key.Escape);
        Assert.Equal([RewardedVideoState.Closed], outcomes);
        Assert.False(Ads.AdOnScreen);
    }

    [Fact]
    public void A_paused_app_stops_the_countdown()
    {
        Ads.Init("85460dcd");
        Step(1.5f);
        Ads.ShowRewardedVideo("revive", _ => { });
        Step(1);
        var video = _service.Showing!;
        _h.Host.Context.SetPaused(true);
        Assert.True(_service.Paused);
        Step(10);
        Assert.Equal(4, video.SecondsLeft);
        _h.Host.Context.SetPaused(false);
        Step(4.1f);
        Assert.True(video.RewardEarned);
    }

    [Fact]
    public void A_later_interstitial_load_allocates_nothing()
    {
        // Loads start in play, a couple of seconds into a level.
        Ads.Init("85460dcd");
        _service.LoadInterstitial();
        Step(LoadTime);

        int loads = _service.InterstitialLoads;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _service.LoadInterstitial();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Step(LoadTime);

        Assert.Equal(loads + 1, _service.InterstitialLoads);
        Assert.True(_service.IsInterstitialReady());
        Assert.Equal(0, allocated);
    }
}
