using System.Globalization;
using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Shown after a won level. Above its buttons it shows, in this order of precedence, the skin
/// the next level unlocks, the skin just unlocked (with a button to wear it now), or a
/// cross-promotion video; with none of them it sums up what comes next (the next turret by level,
/// the next one for coins), or, with that switched off, the buttons move up into the middle.
/// Under the buttons the coins the level paid are counted onto the balance. Leaving it offers an
/// interstitial and rebuilds the play field for the next level behind the loading shield.
/// </summary>
public sealed class UIComplete : Scene
{
    /// <summary>Heights of the button block: under a panel, and alone in the middle.</summary>
    public const float BelowPanelHeight = -435;
    public const float AloneHeight = -890;
    public const float ShineTurnTime = 4f;

    public const float FadeTime = 0.25f;
    /// <summary>The balance counts up once the screen is in, over this long.</summary>
    public const float CountTime = 0.9f;

    // Authored references.
    [Authored] public CanvasGroup? canvasGroup;
    [Authored] public Text? levelText;
    [Authored] public SceneObject? nextBall;
    [Authored] public Image? nextBallImage;
    [Authored] public Text? nextBallText;
    [Authored] public SceneObject? newBall;
    [Authored] public Image? newBallImage;
    [Authored] public RectTransform? completeRT;
    [Authored] public RectTransform? shineRT;
    [Authored] public MiniXPromoView? miniXPromoView;
    [Authored] public SceneObject? coinsPlate;
    [Authored] public Text? coinsText;
    [Authored] public Text? earnedText;
    [Authored] public CompleteSummary? summary;

    public CharacterSkin? nextBallSkin;
    public CharacterSkin? newBallSkin;

    private TweenHandle? shineSpin;
    private TweenHandle? countUp;
    // Leaving is under way: a second tap must not rebuild the play field twice.
    private bool leaving;

    /// <summary>What the won level paid, handed over by the win; none when opened otherwise.</summary>
    public LevelReward? reward;

    // The skins' pictures this screen may show, held while it is up (the play field asked for them at the win).
    private PictureHold? pictures;

    public override void Init(object? data)
    {
        pictures ??= new PictureHold(Context.Pictures);
        pictures.ReleaseAll();
        WantPictures(pictures);
        leaving = false;
        reward = data as LevelReward;
        ShowCoins();
        int level = Profile.Instance!.Level;
        levelText!.Content = "LEVEL " + (level - 1).ToString(CultureInfo.InvariantCulture);

        var shop = ShopManager.Instance!;
        nextBallSkin = shop.GetNextCharacter();
        newBallSkin = shop.GetNewCharacter();

        nextBall!.SetActive(false);
        newBall!.SetActive(false);
        summary!.Hide();
        PlaceButtons(AloneHeight);

        if (nextBallSkin is { } next)
        {
            nextBall.SetActive(true);
            nextBallImage!.Sprite = SkinPicture(next);
            nextBallText!.Content = UnlockTexts.Teaser(next);
            PlaceButtons(BelowPanelHeight);
        }
        else if (newBallSkin is { } unlocked)
        {
            newBall.SetActive(true);
            SpinShine();
            newBallImage!.Sprite = SkinPicture(unlocked);
            PlaceButtons(BelowPanelHeight);
        }
        else if (miniXPromoView!.Play())
        {
            PlaceButtons(BelowPanelHeight);
        }
        else
        {
            miniXPromoView.SceneObject.SetActive(false);
            if (Config.Instance!.CompleteSummary && summary!.Show(level, reward)) PlaceButtons(BelowPanelHeight);
        }
    }

    /// <summary>
    /// Wants every skin picture this screen may show for the player's level (which already counts the
    /// win): the play field asks at the win, so that none is decoded in the screen's first frame.
    /// </summary>
    public static void WantPictures(PictureHold hold)
    {
        var shop = ShopManager.Instance!;
        WantPicture(hold, shop, shop.GetNextCharacter());
        WantPicture(hold, shop, shop.GetNewCharacter());
        WantPicture(hold, shop, shop.GetComingCharacter(Profile.Instance!.Level));
        WantPicture(hold, shop, shop.GetCoinGoal());
    }

    private static void WantPicture(PictureHold hold, ShopManager shop, ShopItemData? item)
    {
        if (item is not null) hold.Want(shop.PictureOf(item));
    }

    /// <summary>The coins the level paid, counted onto the balance once the screen is in.</summary>
    private void ShowCoins()
    {
        countUp?.Kill();
        bool paid = reward is { Coins: > 0 };
        coinsPlate!.SetActive(paid);
        if (!paid) return;
        var paidReward = reward!;
        earnedText!.Content = "+" + paidReward.Coins.ToString(CultureInfo.InvariantCulture);
        coinsText!.Content = paidReward.BalanceBefore.ToString(CultureInfo.InvariantCulture);
        countUp = Context.Tweens.Float(paidReward.BalanceBefore, paidReward.BalanceAfter, CountTime, ShowBalance, SceneObject)
            .SetEase(Ease.Linear)
            .SetDelay(FadeTime + 0.15f);
    }

    private void ShowBalance(float balance)
    {
        int shown = (int)MathF.Round(balance);
        coinsText!.Content = shown.ToString(CultureInfo.InvariantCulture);
        summary!.ShowBalance(shown);
    }

    private Sprite? SkinPicture(ShopItemData item) => Context.Resources.Load<Sprite>("Sprites/" + item.image);

    private void PlaceButtons(float height) => completeRT!.AnchoredPosition = new Vector2(completeRT.AnchoredPosition.X, height);

    // The rays turn and the balance counts only while the screen is up, not while it waits in the pool.
    protected override void OnDisabled()
    {
        pictures?.ReleaseAll();
        shineSpin?.Kill();
        countUp?.Kill();
    }

    // A reused screen keeps one spin: the one of an earlier showing is stopped first.
    private void SpinShine()
    {
        shineSpin?.Kill();
        shineSpin = Context.Tweens.RotateBy(shineRT!.Transform, new Vector3(0, 0, 360), ShineTurnTime)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental);
    }

    /// <summary>Wears the skin just unlocked and goes on to the next level.</summary>
    public void UseNow()
    {
        if (newBallSkin is null || leaving) return;
        Profile.Instance!.CharacterSkinName = newBallSkin.id;
        Next();
    }

    /// <summary>On to the next level: the play field is rebuilt once the loading shield covers the display.</summary>
    public void Next()
    {
        if (leaving) return;
        leaving = true;
        Ads.Instance!.ShowInterstitial();
        var scenes = SceneManager.Instance!;
        scenes.CloseScene(SceneID.Complete);
        scenes.ShowLoading(false, 1, () => scenes.ReloadScene(SceneID.Gameplay, null));
    }

    /// <summary>Fades in over the play field; leaving is at once, the loading shield or the play takes over.</summary>
    public override void AnimateIn()
    {
        var group = canvasGroup!;
        group.Alpha = 0;
        Context.Tweens.Alpha(group, 1, FadeTime).OnComplete(base.AnimateIn);
    }
}
