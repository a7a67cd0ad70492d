namespace Tolva;

/// <summary>Outcome of the last interstitial load.</summary>
public enum InterstitialState
{
    NotReady = 0,
    LoadFailed = 1,
    Available = 2,
}

/// <summary>What a rewarded-video request ended with; only <see cref="Watched"/> earns the reward.</summary>
public enum RewardedVideoState
{
    Closed = 0,
    NotReady = 1,
    Failed = 2,
    Watched = 3,
}
