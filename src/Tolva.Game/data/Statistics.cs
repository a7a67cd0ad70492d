namespace Tolva;

/// <summary>Counters behind the rating prompt, the interstitial pacing and the coach, kept in the preference store.</summary>
public sealed class Statistics : Singleton<Statistics>
{
    public const string RATING_REQUEST_SHOWN = "RatingRequestShown";
    public const string PLAY_COUNT = "PlayCount";
    public const string COACH_RELEASES = "CoachReleases";

    private bool ratingRequestShown;
    private int playCount;
    private int coachReleases;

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

    /// <summary>
    /// Times the player let go in time while the coach warned; the coach stays away once there were
    /// enough. Counted in play at once, kept in the store by <see cref="KeepCoachReleases"/>.
    /// </summary>
    public int CoachReleases
    {
        get => coachReleases;
        set { coachReleases = value; coachReleasesUnkept = true; }
    }

    private bool coachReleasesUnkept;

    /// <summary>
    /// Writes the coach's count when play stops (the level ends or the play field goes, the app
    /// pauses or quits): the store's write costs a frame of play some kilobytes.
    /// </summary>
    public void KeepCoachReleases()
    {
        if (!coachReleasesUnkept) return;
        coachReleasesUnkept = false;
        Context.Preferences.SetInt(COACH_RELEASES, coachReleases);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) KeepCoachReleases();
    }

    protected override void OnAppQuit()
    {
        KeepCoachReleases();
        base.OnAppQuit();
    }

    protected override void OnCreated()
    {
        ratingRequestShown = Context.Preferences.GetInt(RATING_REQUEST_SHOWN, 0) > 0;
        playCount = Context.Preferences.GetInt(PLAY_COUNT, 0);
        coachReleases = Context.Preferences.GetInt(COACH_RELEASES, 0);
    }
}
