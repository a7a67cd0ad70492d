using Tolva.Engine;

namespace Tolva;

/// <summary>How the house-ad service behaves; the settings give the player's, tests their own.</summary>
public sealed record HouseAdOptions
{
    /// <summary>Share of loads that bring an ad, 0..1.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>The same for rewarded videos alone; null follows <see cref="FillRate"/>.</summary>
    public float? RewardedFillRate { get; init; }

    /// <summary>Every show fails (to see the failure paths).</summary>
    public bool FailShow { get; init; }

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; init; } = 1f;

    /// <summary>Real seconds before a rewarded video that did not fill is tried again.</summary>
    public float RewardedRetrySeconds { get; init; } = 10f;

    /// <summary>Seed of the fill draws; null draws a fresh one.</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// The ad mediation SDK on the desktop: house ads for the studio's other game. Interstitials load
/// on request, rewarded videos load by themselves after start and after each show; both take a
/// moment and fill at the configured rate. Shown ads are full-screen overlays over the game. Every
/// event is raised on the main thread, after the call that caused it has returned.
/// </summary>
public sealed class HouseAdService : IAdMediationSdk
{
    public const string RewardedPlacement = "DefaultRewardedVideo";

    private readonly HouseAdOptions _options;
    private readonly EngineContext _context;
    private readonly Random _random;
    private bool _initialized;
    private bool _loadingInterstitial;
    private bool _interstitialReady;
    private bool _rewardedAvailable;
    private HouseAdOverlay? _showing;
    // Made once: the rewarded video's load ends and is retried while a level is played.
    private readonly Action _rewardedLoaded;
    private readonly Action _interstitialLoaded;
    private readonly SendOrPostCallback _announceRewarded;
    private readonly object _available = true, _unavailable = false;

    public HouseAdService(HouseAdOptions options, EngineContext context)
    {
        _options = options;
        _context = context;
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
        FillRate = options.FillRate;
        RewardedFillRate = options.RewardedFillRate ?? options.FillRate;
        FailShow = options.FailShow;
        _rewardedLoaded = RewardedLoaded;
        _interstitialLoaded = InterstitialLoaded;
        _announceRewarded = available => RewardedVideoAvailabilityChangedEvent?.Invoke((bool)available!);
    }

    /// <summary>Every show fails; may change while the game runs.</summary>
    public bool FailShow { get; set; }

    /// <summary>Share of interstitial loads that bring an ad; may change while the game runs.</summary>
    public float FillRate { get; set; }

    /// <summary>Share of rewarded-video loads that bring an ad.</summary>
    public float RewardedFillRate { get; set; }

    public event Action<string>? RewardedVideoAdShowFailedEvent;
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<string>? RewardedVideoAdRewardedEvent;
    public event Action<string>? RewardedVideoAdClickedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<string>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<string>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;

    public string? AppKey { get; private set; }
    public string? UserId { get; private set; }
    public bool Paused { get; private set; }
    public int InterstitialLoads { get; private set; }

    /// <summary>The ad on screen, if any.</summary>
    public HouseAdOverlay? Showing => _showing is { IsValid: true } ? _showing : null;

    public string GetAdvertiserId() => DeviceIdentity.AdvertiserId;

    public void SetUserId(string id) => UserId = id;

    public void Init(string appKey)
    {
        if (_initialized) return;
        _initialized = true;
        AppKey = appKey;
        HouseAdArt.PaintAhead();
        LoadRewardedVideo(_options.LoadSeconds);
    }

    public void ValidateIntegration() =>
        // The application key is a secret of the build: the log says only whether there is one.
        _context.Log.Info($"House ads: integration valid (app key {(string.IsNullOrEmpty(AppKey) ? "missing" : "set")}, fill rate {FillRate:0.##}{(FailShow ? ", shows fail" : "")}).");

    public void LoadInterstitial()
    {
        if (_loadingInterstitial) return;
        InterstitialLoads++;
        _loadingInterstitial = true;
        HouseAdArt.PaintAhead();
        // Made once: a load starts in play, a couple of seconds into a level.
        After(_options.LoadSeconds, _interstitialLoaded);
    }

    private void InterstitialLoaded()
    {
        _loadingInterstitial = false;
        if (!_initialized) { InterstitialAdLoadFailedEvent?.Invoke("Init not called"); return; }
        if (!Fills(FillRate)) { InterstitialAdLoadFailedEvent?.Invoke("No fill"); return; }
        _interstitialReady = true;
        InterstitialAdReadyEvent?.Invoke();
    }

    public bool IsInterstitialReady() => _interstitialReady && Showing is null;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady() || FailShow)
        {
            string reason = FailShow ? "Show failed" : "No ads to show";
            _interstitialReady = false;
            Post(() => InterstitialAdShowFailedEvent?.Invoke(reason));
            return;
        }
        _interstitialReady = false;
        _showing = HouseAdOverlay.Open(HouseAdKind.Interstitial, this);
        Post(() =>
        {
            InterstitialAdOpenedEvent?.Invoke();
            InterstitialAdShowSucceededEvent?.Invoke();
        });
    }

    public bool IsRewardedVideoAvailable() => _rewardedAvailable && Showing is null;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable() || FailShow)
        {
            string reason = FailShow ? "Show failed" : "No ads to show";
            Post(() => RewardedVideoAdShowFailedEvent?.Invoke(reason));
            return;
        }
        SetRewardedAvailable(false);
        _showing = HouseAdOverlay.Open(HouseAdKind.RewardedVideo, this);
        Post(() =>
        {
            RewardedVideoAdOpenedEvent?.Invoke();
            RewardedVideoAdStartedEvent?.Invoke();
        });
    }

    public void OnApplicationPause(bool paused) => Paused = paused;

    // --- from the overlay --------------------------------------------------------------

    internal void Clicked(HouseAdKind kind) => Post(() =>
    {
        if (kind == HouseAdKind.Interstitial) InterstitialAdClickedEvent?.Invoke();
        else RewardedVideoAdClickedEvent?.Invoke(RewardedPlacement);
    });

    internal void Rewarded() => Post(() =>
    {
        RewardedVideoAdEndedEvent?.Invoke();
        RewardedVideoAdRewardedEvent?.Invoke(RewardedPlacement);
    });

    internal void Closed(HouseAdKind kind)
    {
        _showing = null;
        Post(() =>
        {
            if (kind == HouseAdKind.Interstitial) InterstitialAdClosedEvent?.Invoke();
            else
            {
                RewardedVideoAdClosedEvent?.Invoke();
                LoadRewardedVideo(_options.LoadSeconds);
            }
        });
    }

    private void LoadRewardedVideo(float seconds) => After(seconds, _rewardedLoaded);

    private void RewardedLoaded()
    {
        if (Fills(RewardedFillRate)) SetRewardedAvailable(true);
        else LoadRewardedVideo(_options.RewardedRetrySeconds);
    }

    private void SetRewardedAvailable(bool available)
    {
        if (_rewardedAvailable == available) return;
        _rewardedAvailable = available;
        _context.MainThread.Post(_announceRewarded, available ? _available : _unavailable);
    }

    private bool Fills(float rate) => rate >= 1f || (rate > 0f && _random.NextDouble() < rate);

    private void After(float seconds, Action action) => _context.Delayed.After(seconds, action, realTime: true);

    private void Post(Action action) => _context.MainThread.Post(_ => action(), null);
}
