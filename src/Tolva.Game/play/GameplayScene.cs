using System.Globalization;
using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The play field's screen: the overlay drawn over the level. Part-way through a level it slides
/// in a badge for a skin one to three levels from unlocking, at most once per level; tapping it
/// opens the item reveal. The badge keeps away while the level is paused, won or lost, so it never
/// peeks out from under the screen in front. The back key, the gamepad's Start and a lost window
/// focus during play open the pause popup.
/// </summary>
public sealed class GameplayScene : Scene
{
    public static readonly Vector2 BadgeHidden = new(120, -300);
    public const float BadgeShownX = -120;
    public const float BadgeSlideTime = 0.5f;

    // Authored references.
    [Authored] public Text? avaibleItemText;
    [Authored] public Image? avaibleItemImage;
    [Authored] public RectTransform? avaibleItemRT;

    public ShopItemData? avaibleItem;
    public bool showingItem;

    // The bus subscribed to; it may already be gone when the overlay goes at quit.
    private EventManager? bus;

    // The badge's skin and picture, looked up while the level loads, so that the reveal in play allocates nothing.
    private CharacterSkin? nearItem;
    private Sprite? nearItemSprite;

    // The pause popup is on its way; a second reason to pause before it is up asks for no second one.
    private bool pauseAsked;

    // The pictures the renderer should hold for the play field: the badge's (and its reveal's) for
    // the whole level, the complete screen's from the win on, so that neither is decoded in the
    // frame that first shows it. The screens a tap from the shop hold the shop's own.
    private PictureHold? badgePicture;
    private PictureHold? completePictures;
    private bool won;

    public override void Init(object? data)
    {
        nearItem = ShopManager.Instance!.GetNearItem(Profile.Instance!.Level);
        nearItemSprite = nearItem is null ? null : SpriteOf(nearItem);
        badgePicture ??= new PictureHold(Context.Pictures);
        badgePicture.ReleaseAll();
        badgePicture.Want(nearItemSprite);
        FollowWin();
        bus = EventManager.Instance!;
        bus.Subscribe(EventType.AvaibleItem, ShowItem);
        avaibleItemRT!.AnchoredPosition = BadgeHidden;
        showingItem = false;
    }

    protected override void OnUpdate()
    {
        if (Gameplay.Instance?.State is not PlayState) pauseAsked = false;
        if (Context.Input.GetKeyDown(Key.Pause)) OfferPause();
        FollowWin();
        if (avaibleItemRT is null) return;
        var badge = avaibleItemRT.SceneObject;
        bool inPlay = Gameplay.Instance?.State is not (WinState or LoseState or PauseState);
        if (badge.ActiveSelf != inPlay) badge.SetActive(inPlay);
    }

    protected override void OnDisabled()
    {
        if (bus is { IsValid: true }) bus.Unsubscribe(EventType.AvaibleItem, ShowItem);
        badgePicture?.ReleaseAll();
        completePictures?.ReleaseAll();
        won = false;
    }

    private void FollowWin()
    {
        bool wonNow = Gameplay.Instance?.State is WinState;
        if (wonNow == won) return;
        won = wonNow;
        completePictures ??= new PictureHold(Context.Pictures);
        if (won) UIComplete.WantPictures(completePictures);
        else completePictures.ReleaseAll();
    }

    public void ShowItem(object? data)
    {
        int level = Profile.Instance!.Level;
        var item = ShopManager.Instance!.GetNearItem(level);
        if (item is null)
        {
            avaibleItemRT!.AnchoredPosition = BadgeHidden;
            return;
        }
        if (showingItem) return;
        showingItem = true;
        avaibleItem = item;
        avaibleItemText!.Content = UnlockTexts.LevelsToWin(item, level).ToString(CultureInfo.InvariantCulture);
        avaibleItemImage!.Sprite = item == nearItem ? nearItemSprite : SpriteOf(item);
        // The level moved on since the play field was built: the badge's picture is held from now.
        badgePicture?.Want(avaibleItemImage.Sprite);
        Context.Tweens.AnchorX(avaibleItemRT!, BadgeShownX, BadgeSlideTime);
        SoundManager.Instance?.PlaySFX("new_item", 1f);
    }

    private Sprite? SpriteOf(CharacterSkin item) => Context.Resources.Load<Sprite>("Sprites/" + item.image);

    /// <summary>Escape during play pauses it.</summary>
    public override void OnBackButtonPressed() => OfferPause();

    /// <summary>A window that loses the focus during play is paused, and shows the popup when the player comes back.</summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused) OfferPause();
    }

    /// <summary>Opens the pause popup while the level is played and nothing lies over the play field.</summary>
    public void OfferPause()
    {
        if (pauseAsked || !Config.Instance!.PausePopup || Gameplay.Instance?.State is not PlayState) return;
        var scenes = SceneManager.Instance!;
        if (scenes.TopScreen != this) return;
        pauseAsked = true;
        scenes.OpenPopup(SceneID.Pause, null);
    }

    /// <summary>The badge: the item reveal, which pauses the level.</summary>
    public void OnAvaibleItemClicked() => SceneManager.Instance!.OpenPopup(SceneID.ShowItemPopup, avaibleItem);

    /// <summary>Rebuilds the play field from its file.</summary>
    public void Restart() => SceneManager.Instance!.ReloadScene(SceneID.Gameplay, null);
}
