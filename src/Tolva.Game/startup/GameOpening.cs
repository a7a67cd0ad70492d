namespace Tolva;

/// <summary>
/// The last step of the start-up, once the remote configuration is applied (fetched or not):
/// the services that read its values start, and the play field opens, whose first state puts the
/// home screen over it.
/// </summary>
public static class GameOpening
{
    public static void AfterConfiguration(Config config)
    {
        // Cross-promotion starts here once its switch is on; in this build it is off.
        if (config.MiniXPromoEnabled) MiniXPromoManager.Instance!.Init(config.MiniXPromoConfigUrl, config.MiniXPromoConfigVersion);
        // An analytics SDK that reported itself unusable is not called.
        if (GameManager.FirebaseOK) config.UpdateUserProperties();
        Preference.Instance!.SetMusicToDefault();
        EventManager.Instance!.Annouce(EventType.ConfigsLoaded, null);
        Ads.Instance!.Init(config.IronSourceId);
        // Under the title card still: the play field opens once the first tower's rings are made,
        // a few frames at most, so that its first frame does not make them.
        TowerPool.Instance!.WhenFilledAhead(() => SceneManager.Instance!.LoadMainScene());
    }
}
