namespace Tolva;

/// <summary>
/// Advertising. This first form carries the switch the play field sets; loading and showing
/// advertisements come with the advertising work.
/// </summary>
public sealed class Ads : Singleton<Ads>
{
    /// <summary>Interstitials may appear now; false while a level is being played.</summary>
    public bool InterstitialAllowed { get; set; }
}
