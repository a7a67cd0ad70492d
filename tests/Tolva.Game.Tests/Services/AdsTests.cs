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
        // The remote defaults of the pacing values.
        var config = Config.Instance!;
        config.InterstitialCappingTime = 60;
        config.InterstitialRewardedVideoCappingTime = 30;
        config.FirstInterstitialCappingTime = 60;
        config.GamesForInterstitial = 10;
        Ads.InterstitialAllowed = true;
    }

    private static Tolva.Engine.EngineContext EngineContext => Tolva.Engine.EngineContext.Current;
    private static Ads Ads => Ads.Instance!;
    private IEnumerable<string> Events => Analytics.Instance!.Logged.Select(e => e.paramName is null ? e.name : $"{e.name} {e.paramName}={e.paramValue}");
    private void Step(float seconds) => _h.Host.StepSeconds(seconds);
    private void Wins(int n) => Statistics.Instance!.PlayCount += n;

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(10, 0, false)]  // inside the rewarded-video cap, counted from launch
    [InlineData(10, 10, false)] // enough wins, but still inside that cap
    [InlineData(40, 9, false)]  // inside the first-interstitial cap, counted from the start of advertising
    [InlineData(40, 10, true)]  // enough wins skip the time cap
    [InlineData(61, 0, true)]
    public void Capping_right_after_launch(float secondsAfterInit, int wins, bool expected)
    {
        Assert.False(Ads.CanShowInterstitial);
        Ads.Init("85460dcd");
        Wins(wins);
        Step(secondsAfterInit);
        Assert.Equal(expected, Ads.CanShowInterstitial);
    }

    [Theory]
    [InlineData(61, true)]
    [InlineData(59, false)]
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
    }

    public static TheoryData<string, RewardedVideoState, string> Unavailable => new()
    {
        { "not initialised", RewardedVideoState.NotReady, "ad_rw_not_available" },
        { "no fill", RewardedVideoState.NotReady, "ad_rw_not_available" },
        { "show fails", RewardedVideoState.Failed, "ad_rw_show_failed" },
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void An_unavailable_rewarded_video_answers_once_and_shows_the_toast_for_about_two_seconds(string why, RewardedVideoState expected, string logged)
    {
        var service = _service;
        if (why == "no fill") service.RewardedFillRate = 0;
        if (why == "show fails") service.FailShow = true;
        if (why != "not initialised") Ads.Init("85460dcd");
        Step(1.5f);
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
}
