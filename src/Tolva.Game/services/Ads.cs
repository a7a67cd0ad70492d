namespace Tolva;

/// <summary>
/// Advertising. This first form carries the switch the play field sets and the two calls the
/// screens make; loading and showing advertisements come with the advertising work.
/// </summary>
public sealed class Ads : Singleton<Ads>
{
    /// <summary>Interstitials may appear now; false while a level is being played.</summary>
    public bool InterstitialAllowed { get; set; }

    /// <summary>No interstitial can be shown yet.</summary>
    public void ShowInterstitial() { }

    /// <summary>No rewarded video can be shown yet: the requester hears so at once.</summary>
    public void ShowRewardedVideo(string place, Action<RewardedVideoState> callback) => callback(RewardedVideoState.NotReady);
}
