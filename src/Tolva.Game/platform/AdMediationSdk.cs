namespace Tolva;

/// <summary>
/// The advertising mediation SDK: interstitials loaded on request, rewarded videos loaded by the
/// SDK itself, and the events it raises about both (on the main thread).
/// </summary>
public interface IAdMediationSdk
{
    event Action<string>? RewardedVideoAdShowFailedEvent;
    event Action? RewardedVideoAdOpenedEvent;
    event Action? RewardedVideoAdClosedEvent;
    event Action? RewardedVideoAdStartedEvent;
    event Action? RewardedVideoAdEndedEvent;
    event Action<string>? RewardedVideoAdRewardedEvent;
    event Action<string>? RewardedVideoAdClickedEvent;
    event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    event Action? InterstitialAdReadyEvent;
    event Action<string>? InterstitialAdLoadFailedEvent;
    event Action? InterstitialAdOpenedEvent;
    event Action? InterstitialAdClosedEvent;
    event Action? InterstitialAdShowSucceededEvent;
    event Action<string>? InterstitialAdShowFailedEvent;
    event Action? InterstitialAdClickedEvent;

    string GetAdvertiserId();
    void SetUserId(string id);
    void Init(string appKey);
    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
    void ValidateIntegration();
    void OnApplicationPause(bool paused);
}
