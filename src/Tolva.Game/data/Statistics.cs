namespace Tolva;

/// <summary>Counters behind the rating prompt and the interstitial pacing, kept in the preference store.</summary>
public sealed class Statistics : Singleton<Statistics>
{
    public const string RATING_REQUEST_SHOWN = "RatingRequestShown";
    public const string PLAY_COUNT = "PlayCount";

    private bool ratingRequestShown;
    private int playCount;

    public bool RatingRequestShown
    {
        get => ratingRequestShown;
        set { ratingRequestShown = value; Context.Preferences.SetInt(RATING_REQUEST_SHOWN, value ? 1 : 0); }
    }

    /// <summary>Number of won levels.</summary>
    public int PlayCount
    {
        get => playCount;
        set { playCount = value; Context.Preferences.SetInt(PLAY_COUNT, value); }
    }

    protected override void OnCreated()
    {
        ratingRequestShown = Context.Preferences.GetInt(RATING_REQUEST_SHOWN, 0) > 0;
        playCount = Context.Preferences.GetInt(PLAY_COUNT, 0);
    }
}
