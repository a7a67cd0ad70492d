using System.Collections;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Drives the ad mediation SDK: keeps one interstitial preloaded and shows it when the capping
/// rules allow, and shows rewarded videos on the player's request, reporting the outcome once
/// per request. Every step is reported to analytics.
/// </summary>
public sealed class Ads : Singleton<Ads>
{
    public const string RewardedVideoFailMessage = "Video ads are not available. Please try again later";

    private float interstitialLoadDelayTime = 3f;
    private int maxInterstitialAttempts = 3;
    private int nInterstitialAttempts;
    private bool interstitialShown;
    private bool showingInterstitial;
    private bool requestingInterstitial;
    private bool interstitialAsRewardedVideo;
    private float lastInterstitialShowTime;
    private float lastRewardedVideoShowTime;
    private int nPlaysUntilLastInterstitial;
    private InterstitialState interstitialState = InterstitialState.NotReady;
    private Action<RewardedVideoState>? rewardedVideoCallback;
    private RewardedVideoState rewardedVideoState = RewardedVideoState.Closed;
    private string? rewardedVideoTriggerPlace;
    private IAdMediationSdk? sdk;

    /// <summary>Interstitials may appear now; false while a level is being played.</summary>
    public bool InterstitialAllowed { get; set; }

    public bool Initialized { get; private set; }

    public bool RewardedVideoReady => Initialized && sdk!.IsRewardedVideoAvailable();

    public bool InterstitialValid => Initialized && !showingInterstitial && !requestingInterstitial;

    /// <summary>Outcome of the last interstitial load.</summary>
    public InterstitialState InterstitialLoadState => interstitialState;

    /// <summary>A shown interstitial waits for a load to finish.</summary>
    public bool ShowingInterstitial => showingInterstitial;

    /// <summary>An interstitial load is in flight.</summary>
    public bool RequestingInterstitial => requestingInterstitial;

    /// <summary>A rewarded-video request waits for its outcome.</summary>
    public bool RewardedVideoPending => rewardedVideoCallback is not null;

    /// <summary>
    /// An ad covers the game (from its opening to its closing). On a phone the ad is in front of the
    /// game and takes the back key; on the desktop the screens leave the back key to it meanwhile.
    /// </summary>
    public bool AdOnScreen { get; private set; }

    private float Now => (float)Context.Clock.RealtimeSinceStartup;

    private static int PlayCount => Statistics.Instance!.PlayCount;

    private static void Log(string name) => Analytics.Instance!.LogEvent(name);

    private void LogWithPlace(string name) => Analytics.Instance!.LogEvent(name, AnalyticsEvents.Place, rewardedVideoTriggerPlace ?? "");

    public void Init(string appKey)
    {
        if (Initialized) return;
        sdk = ServiceSdks.Current.AdMediation;
        sdk.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        sdk.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        sdk.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        sdk.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoAdClickedEvent += RewardedVideoAdClickedEvent;
        sdk.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        sdk.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        sdk.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        sdk.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        sdk.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        sdk.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        sdk.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        sdk.InterstitialAdClickedEvent += InterstitialAdClickedEvent;

        sdk.SetUserId(sdk.GetAdvertiserId());
        sdk.Init(appKey);
        if (interstitialLoadDelayTime > 0) StartRoutine(LoadInterstitialLater());
        else LoadInterstitial(false);
        Initialized = true;
        sdk.ValidateIntegration();
        nPlaysUntilLastInterstitial = PlayCount;
        lastInterstitialShowTime = Now;
    }

    private IEnumerator LoadInterstitialLater()
    {
        yield return new WaitSeconds(interstitialLoadDelayTime);
        LoadInterstitial(false);
    }

    private void LoadInterstitial(bool showImediately)
    {
        interstitialState = InterstitialState.NotReady;
        nInterstitialAttempts = 0;
        showingInterstitial = showImediately;
        requestingInterstitial = true;
        sdk!.LoadInterstitial();
    }

    /// <summary>The capping rules, first decisive answer wins.</summary>
    public bool CanShowInterstitial
    {
        get
        {
            if (!Initialized) return false;
            if (showingInterstitial) return false;
            if (requestingInterstitial) return false;
            var config = Config.Instance!;
            float now = Now;
            if (now - lastRewardedVideoShowTime < config.InterstitialRewardedVideoCappingTime) return false;
            if (PlayCount - nPlaysUntilLastInterstitial >= config.GamesForInterstitial) return true;
            float cap = interstitialShown ? config.InterstitialCappingTime : config.FirstInterstitialCappingTime;
            return now - lastInterstitialShowTime >= cap;
        }
    }

    public void ShowInterstitial()
    {
        if (!CanShowInterstitial) return;
        Log(AnalyticsEvents.InterstitialRequested);
        if (sdk!.IsInterstitialReady())
        {
            showingInterstitial = false;
            ShowReadyInterstitial();
            return;
        }
        Log(interstitialState switch
        {
            InterstitialState.Available => AnalyticsEvents.InterstitialReady,
            InterstitialState.LoadFailed => AnalyticsEvents.InterstitialLoadFailed,
            _ => AnalyticsEvents.InterstitialNotReady,
        });
        LoadInterstitial(true);
    }

    private void ShowReadyInterstitial()
    {
        if (!InterstitialAllowed) return;
        showingInterstitial = false;
        try { sdk!.ShowInterstitial(); }
        catch (Exception e) { Context.Log.Warning($"Ads: showing the interstitial failed: {e.Message}"); }
    }

    public void ShowRewardedVideo(string place, Action<RewardedVideoState> callback)
    {
        Analytics.Instance!.LogEvent(AnalyticsEvents.RewardedClicked, AnalyticsEvents.Place, place);
        if (rewardedVideoCallback is not null)
        {
            // Refused: the pending request keeps its place for the events of its own video.
            callback(RewardedVideoState.Closed);
            return;
        }
        rewardedVideoTriggerPlace = place;
        if (!RewardedVideoReady && !SubstituteReady)
        {
            Log(AnalyticsEvents.RewardedNotAvailable);
            callback(RewardedVideoState.NotReady);
            ShowRewardedVideoFailMessage();
            return;
        }
        rewardedVideoState = RewardedVideoState.Closed;
        rewardedVideoCallback = callback;
        SceneManager.Instance!.ShowLoading(true, 0.7f, null);
        if (sdk!.IsRewardedVideoAvailable()) sdk.ShowRewardedVideo();
        else if (Config.Instance!.InterstitialAsRewadedVideo && sdk.IsInterstitialReady())
        {
            interstitialAsRewardedVideo = true;
            sdk.ShowInterstitial();
        }
        else
        {
            // Both went away since the test above: end the request rather than leave the
            // shield up and every later request refused.
            HandleRewardedVideoFailure(RewardedVideoState.NotReady);
        }
    }

    private bool SubstituteReady =>
        Config.Instance!.InterstitialAsRewadedVideo && Initialized && !showingInterstitial && !requestingInterstitial && sdk!.IsInterstitialReady();

    public void ShowMessage(string msg) => Toast.makeText(HostActivity.currentActivity, msg, Toast.LENGTH_SHORT).show();

    public void ShowRewardedVideoFailMessage() => ShowMessage(RewardedVideoFailMessage);

    protected override void OnAppPause(bool paused)
    {
        if (Initialized) sdk!.OnApplicationPause(paused);
    }

    // --- interstitial events -----------------------------------------------------------

    private void InterstitialAdReadyEvent()
    {
        interstitialState = InterstitialState.Available;
        requestingInterstitial = false;
        if (!showingInterstitial) return;
        if (InterstitialAllowed) ShowReadyInterstitial();
        // Loaded while a level is being played: the wish to show it lapses, the ad stays ready
        // for the next request, and the capping rules answer normally again.
        else showingInterstitial = false;
    }

    private void InterstitialAdLoadFailedEvent(string error)
    {
        interstitialState = InterstitialState.LoadFailed;
        RetryInterstitial();
    }

    private void InterstitialAdShowSucceededEvent()
    {
        if (interstitialAsRewardedVideo)
        {
            LogWithPlace(AnalyticsEvents.InterstitialAsRewardedShown);
            return;
        }
        nPlaysUntilLastInterstitial = PlayCount;
        Log(AnalyticsEvents.InterstitialShown);
        lastInterstitialShowTime = Now;
        interstitialShown = true;
    }

    private void InterstitialAdShowFailedEvent(string error)
    {
        AdOnScreen = false;
        Log(AnalyticsEvents.InterstitialShowFailed);
        RetryInterstitial();
    }

    private void InterstitialAdClickedEvent()
    {
        if (!interstitialAsRewardedVideo) Log(AnalyticsEvents.InterstitialClicked);
    }

    private void InterstitialAdOpenedEvent() => AdOnScreen = true;

    private void InterstitialAdClosedEvent()
    {
        AdOnScreen = false;
        if (interstitialAsRewardedVideo)
        {
            lastRewardedVideoShowTime = Now;
            rewardedVideoState = RewardedVideoState.Watched;
            RewardedVideoAdClosedEvent();
            interstitialAsRewardedVideo = false;
        }
        LoadInterstitial(false);
    }

    private void RetryInterstitial()
    {
        if (interstitialAsRewardedVideo)
        {
            HandleRewardedVideoFailure(RewardedVideoState.Failed);
            interstitialAsRewardedVideo = false;
            Log(AnalyticsEvents.InterstitialAsRewardedFailed);
            return;
        }
        nInterstitialAttempts++;
        if (nInterstitialAttempts < maxInterstitialAttempts)
        {
            sdk!.LoadInterstitial();
            return;
        }
        showingInterstitial = false;
        requestingInterstitial = false;
    }

    // --- rewarded-video events ---------------------------------------------------------

    private void RewardedVideoAdOpenedEvent()
    {
        AdOnScreen = true;
        LogWithPlace(AnalyticsEvents.RewardedShown);
        SceneManager.Instance!.HideLoading();
    }

    private void RewardedVideoAdEndedEvent() => rewardedVideoState = RewardedVideoState.Watched;

    private void RewardedVideoAdRewardedEvent(string placement) => rewardedVideoState = RewardedVideoState.Watched;

    private void RewardedVideoAdClosedEvent()
    {
        AdOnScreen = false;
        SceneManager.Instance!.HideLoading();
        var callback = rewardedVideoCallback;
        rewardedVideoCallback = null;
        callback?.Invoke(rewardedVideoState);
        if (rewardedVideoState != RewardedVideoState.Watched) return;
        lastRewardedVideoShowTime = Now;
        LogWithPlace(interstitialAsRewardedVideo ? AnalyticsEvents.InterstitialAsRewardedWatched : AnalyticsEvents.RewardedWatched);
    }

    private void RewardedVideoAdShowFailedEvent(string error)
    {
        AdOnScreen = false;
        Log(AnalyticsEvents.RewardedShowFailed);
        HandleRewardedVideoFailure(RewardedVideoState.Failed);
    }

    private void HandleRewardedVideoFailure(RewardedVideoState outcome)
    {
        ShowRewardedVideoFailMessage();
        SceneManager.Instance!.HideLoading();
        var callback = rewardedVideoCallback;
        rewardedVideoCallback = null;
        callback?.Invoke(outcome);
    }

    private void RewardedVideoAdStartedEvent() { }

    private void RewardedVideoAdClickedEvent(string placement) { }

    private void RewardedVideoAvailabilityChangedEvent(bool available) { }
}
