namespace Tolva;

/// <summary>
/// Every tuning value of the game with its built-in default. Readers look values up at the moment
/// they need them, so remote overrides take effect at their next use.
/// </summary>
public sealed partial class Config : Singleton<Config>
{
    public float JumpHeight = 1.5f;
    public float JumpHeightLow = 0.3f;
    public float Gravity = 9.8f;
    public float LayerThickness = 0.6f;
    public float LayerStep = 0.9f;
    public float SmashSpeed = 10f;
    public float RotationSpeed = -60f;
    public float BallRadius = 0.36f;
    public int SuperCombo = 20;
    public float LightComboThreshold = 0.00001f;
    public float SuperComboDuration = 2f;
    public float ComboDimSpeed = 0.25f;
    public int VibrationDuration = 25;
    public int VibrationAmplitupe = 100;
    public int MinLayers = 50;
    public int MaxLayers = 150;

    public bool Initialized { get; set; }
    public float InterstitialCappingTime { get; set; } = 60f;
    public float FirstInterstitialCappingTime { get; set; } = 30f;
    public float InterstitialRewardedVideoCappingTime { get; set; } = 60f;
    public bool InterstitialAsRewadedVideo { get; set; }
    public int GamesForInterstitial { get; set; } = 10;
    public int GamesForRating { get; set; } = 10;
    public int ContinueCountDownTime { get; set; } = 5;
    public bool SafeInCombo { get; set; }

    public float GunAcceleration = 2000f;
    public float GunDeacceleration = 1000f;
    public float GunMaxRotationSpeed = 900f;
    public float BulletSpeed = 35f;

    public int SafeInHold { get; set; }
    public int LevelStep { get; set; }
    public float TimeToSafe { get; set; } = 0.2f;

    /// <summary>The advertising application key; the build's default comes from the settings.</summary>
    public string IronSourceId { get; set; } = IS_DEFAULT_ID;

    public int MiniXPromoWidth { get; set; } = 584;
    public int MiniXPromoHeight { get; set; } = 660;
    public int MiniXPromoStartHour { get; set; } = -1;
    public string MiniXPromoConfigUrl { get; set; } = "";
    public int MiniXPromoConfigVersion { get; set; }

    public bool DefaultMusic = false;
    public bool TestLevel = false;

    // Additions of the desktop build to a player's first session, each with a remote key that switches it off.

    /// <summary>Coins a won level pays; 0 pays none and hides the coin counts.</summary>
    public int CoinsPerLevel { get; set; } = 55;

    /// <summary>One name for the skins ("TURRET") and unlock counts that name the level whose win unlocks.</summary>
    public bool AgreeingTexts { get; set; } = true;

    /// <summary>Escape, the gamepad's Start or a lost focus during play opens the pause popup.</summary>
    public bool PausePopup { get; set; } = true;

    /// <summary>The complete screen without skin news shows what comes next instead of standing empty.</summary>
    public bool CompleteSummary { get; set; } = true;

    /// <summary>Switching vibration on shows at once what it does: one shake (and a gamepad's buzz).</summary>
    public bool VibrationPreview { get; set; } = true;

    /// <summary>A player's first levels start with glass and carry fewer obstacles (<see cref="Tolva.GentleStart"/>).</summary>
    public bool GentleStart { get; set; } = true;

    /// <summary>A coach teaches a new player to hold and to let go (<see cref="Coach"/>).</summary>
    public bool CoachEnabled { get; set; } = true;

    /// <summary>Cross-promotion is switched off in this build.</summary>
    public bool MiniXPromoEnabled => false;

    public static string IS_DEFAULT_ID => GameSettings.Current.AdsAppKey;
}
