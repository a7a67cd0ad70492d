using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The skin shop: nine item views over a backdrop, opened above the home screen or from the
/// item reveal. The level is paused while it is open; closing resumes it, choosing a skin
/// rebuilds it instead.
/// </summary>
public sealed class UIShop : Scene
{
    public const int ViewCount = 9;

    [Authored] public ShopItemView?[] targetItems = new ShopItemView?[ViewCount];
    [Authored] public CanvasGroup? background;
    /// <summary>The player's coin balance in the header, so a price can be read against it.</summary>
    [Authored] public Text? coinsText;

    // The cards' pictures, wanted while the shop is open and handed back when it closes.
    private PictureHold? pictures;

    protected override void OnEnabled()
    {
        pictures ??= new PictureHold(Context.Pictures);
        ShopManager.Instance!.WantPictures(pictures);
        var skins = ShopManager.Instance!.CharacterSkins;
        for (int i = 0; i < targetItems.Length; i++)
        {
            // A catalogue shorter than the grid leaves the remaining slots empty ("coming soon").
            targetItems[i]!.data = i < skins.Count ? skins[i] : null;
            targetItems[i]!.Refresh();
        }
        coinsText!.Content = (Profile.Instance!.CoinAmount).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDisabled() => pictures?.ReleaseAll();

    public override void Init(object? data) => Gameplay.Instance?.Pause();

    public void Close()
    {
        SceneManager.Instance!.CloseScene(SceneID.Shop);
        Gameplay.Instance?.Resume();
    }

    public override void OnBackButtonPressed() => Close();
}
