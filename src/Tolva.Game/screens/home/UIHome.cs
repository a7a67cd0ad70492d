using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The home screen over the play field: the level, the shop and rate buttons and the sound and
/// vibration switches. It has no play button: the first touch outside its controls closes it,
/// and the same touch starts firing. Each instance closes itself once, so the screen must be
/// built afresh for every opening (it does not stay alive after close).
/// </summary>
public sealed class UIHome : Scene
{
    // Made once: the home screen fades out as each level's play starts.
    private readonly Action _animatedOut;

    public UIHome() => _animatedOut = base.AnimateOut;

    public const float FadeTime = 0.35f;

    // Authored references.
    [Authored] public CustomToggle? sfxToggle;
    [Authored] public CustomToggle? vibrateToggle;
    [Authored] public RectTransform? shopButton;
    [Authored] public RectTransform? rateButton;
    [Authored] public CanvasGroup? canvasGroup;
    [Authored] public Text? levelText;
    /// <summary>The coin balance in the corner, hidden while the game pays no coins and none are saved.</summary>
    [Authored] public SceneObject? coinsPlate;
    [Authored] public Text? coinsText;

    /// <summary>Still waiting for the touch that closes the screen.</summary>
    public bool active = true;

    // The shop is a tap away: its pictures are decoded while this screen is up, and handed back when it goes.
    private PictureHold? shopPictures;

    protected override void OnDisabled() => shopPictures?.ReleaseAll();

    protected override void OnEnabled()
    {
        shopPictures ??= new PictureHold(Context.Pictures);
        ShopManager.Instance!.WantPictures(shopPictures);
        rateButton?.SceneObject.SetActive(true);
        var preferences = Preference.Instance!;
        sfxToggle?.Set(preferences.SfxOn);
        vibrateToggle?.Set(preferences.VibrationOn);
        if (canvasGroup is not null) canvasGroup.Alpha = 0;
        if (levelText is not null) levelText.Content = "LEVEL " + Profile.Instance!.Level.ToString(CultureInfo.InvariantCulture);
        int coins = Profile.Instance!.CoinAmount;
        coinsPlate?.SetActive(coins > 0 || Config.Instance!.CoinsPerLevel > 0);
        if (coinsText is not null) coinsText.Content = coins.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        if (!active) return;
        var input = Context.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled) return;
        if (Context.Ui.IsPointerOverUi(touch.FingerId)) return;
        active = false;
        SceneManager.Instance!.CloseScene(SceneID.Home);
    }

    public override void AnimateIn()
    {
        if (canvasGroup is null) { base.AnimateIn(); return; }
        Context.Tweens.Alpha(canvasGroup, 1, FadeTime).OnComplete(base.AnimateIn);
    }

    public override void AnimateOut()
    {
        if (canvasGroup is null) { base.AnimateOut(); return; }
        Context.Tweens.Alpha(canvasGroup, 0, FadeTime).OnComplete(_animatedOut);
    }

    public void ToggleSfx()
    {
        var preferences = Preference.Instance!;
        preferences.SfxOn = !preferences.SfxOn;
        sfxToggle?.Set(preferences.SfxOn);
    }

    public void ToogleVibration()
    {
        var preferences = Preference.Instance!;
        preferences.VibrationOn = !preferences.VibrationOn;
        vibrateToggle?.Set(preferences.VibrationOn);
        if (preferences.VibrationOn && Config.Instance!.VibrationPreview) Handheld.Vibrate();
    }

    public void Shop() => SceneManager.Instance!.OpenScene(SceneID.Shop, null, SceneOpenType.Additive);

    public void Rate() => SceneManager.Instance!.OpenPopup(SceneID.Rate, null);

    public override void OnBackButtonPressed() => SceneManager.Instance!.OpenPopup(SceneID.Exit, null);
}
