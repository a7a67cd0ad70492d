using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Shows one house ad as soon as advertising is up and the ad service has one ready, whatever the
/// capping rules say: for people and captures that want to look at the ads.
/// </summary>
public static class HouseAdPreview
{
    private const float Poll = 0.1f;

    public static void ShowWhenReady(EngineContext context, HouseAdKind kind)
    {
        context.Delayed.After(Poll, () =>
        {
            if (!TryShow(kind)) ShowWhenReady(context, kind);
        }, realTime: true);
    }

    private static bool TryShow(HouseAdKind kind)
    {
        if (Ads.Instance is not { Initialized: true } ads || ServiceSdks.Current.AdMediation is not HouseAdService service) return false;
        if (kind == HouseAdKind.RewardedVideo)
        {
            if (!service.IsRewardedVideoAvailable()) return false;
            ads.ShowRewardedVideo("preview", _ => { });
            return true;
        }
        if (!service.IsInterstitialReady()) return false;
        service.ShowInterstitial();
        return true;
    }
}
