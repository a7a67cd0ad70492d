using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The item reveal, opened from the play field's badge: the item's picture, how many stages are
/// left until it unlocks, and a way into the shop. The level is paused while it is open.
/// </summary>
public sealed class ShowItemPopup : Popup
{
    // Authored references.
    [Authored] public Image? itemImage;
    [Authored] public Text? text;
    [Authored] public Text? label;
    [Authored] public Text? moreText;

    public ShopItemData? item;

    // The shop is a tap away: its pictures are decoded while the reveal is up, and handed back when it goes.
    private PictureHold? shopPictures;

    protected override void OnDisabled() => shopPictures?.ReleaseAll();

    public override void Init(object? data)
    {
        Gameplay.Instance?.Pause();
        shopPictures ??= new PictureHold(Context.Pictures);
        ShopManager.Instance!.WantPictures(shopPictures);
        if (data is null) return;
        item = (ShopItemData)data;
        itemImage!.Sprite = Context.Resources.Load<Sprite>("Sprites/" + item.image);
        text!.Content = UnlockTexts.ToGo(UnlockTexts.LevelsToWin(item, Profile.Instance!.Level));
        bool character = item.GetType() == typeof(CharacterSkin);
        label!.Content = UnlockTexts.RevealTitle(character);
        moreText!.Content = UnlockTexts.RevealMore(character);
    }

    public void Close()
    {
        Gameplay.Instance?.Resume();
        SceneManager.Instance!.ClosePopup();
    }

    public override void OnBackButtonPressed() => Close();

    /// <summary>Into the shop, which keeps the level paused and resumes it when it closes.</summary>
    public void More()
    {
        var scenes = SceneManager.Instance!;
        scenes.ClosePopup();
        scenes.OpenScene(SceneID.Shop, item?.GetType(), SceneOpenType.Additive);
    }
}
