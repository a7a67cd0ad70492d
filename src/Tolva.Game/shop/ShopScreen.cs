using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Shop" scene file: a deep backdrop that takes every tap, the coin balance, the title and
/// the close button in a header, and the nine skins on light cards in a 3x3 grid. Each card
/// shows the turret's picture large, with one control strip under it: select, in use, the level
/// it needs (the picture dimmed behind a lock), the price on a buy button, or a free video.
/// </summary>
public static class ShopScreen
{
    public const string Name = "Shop";

    private static readonly Vector2 Cell = new(336, 462);
    private const float Gap = 18;
    private const float Strip = 144;
    private const float PictureSide = 292;
    private const float PictureTop = 14;

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        var root = ScreenKit.Screen<UIShop>(Name, out var shop);

        var backdrop = ScreenKit.Fill(root, ScreenStyle.Ink, name: "Background");
        backdrop.RaycastTarget = true;
        shop.background = backdrop.AddComponent<CanvasGroup>();

        var coins = ScreenKit.Panel(root, new Slot(Vector2.Zero, new Vector2(44, 66), new Vector2(300, 124)), ScreenStyle.Plate, 62, name: "Coins");
        ScreenKit.Picture(coins.SceneObject, Slot.Center(-84, 0, 84, 84), InterfaceIcons.Load(InterfaceIcons.Coin), ScreenStyle.Primary, "CoinIcon");
        shop.coinsText = ScreenKit.Label(coins.SceneObject, Slot.Center(40, 0, 170, 90), "0", ScreenStyle.LabelSize, ScreenStyle.Paper, name: "CoinsText");

        ScreenKit.Title(root, Slot.Top(56, 440, 150), "SHOP");
        var close = ScreenKit.IconButton(root, new Slot(new Vector2(1, 0), new Vector2(-44, 58), new Vector2(ScreenStyle.MinButton)),
            InterfaceIcons.Load(InterfaceIcons.Close), ScreenStyle.Neutral, shop.Close, name: "CloseButton");
        close.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        shop.mainButton = close;
        ScreenKit.Label(root, Slot.Top(226, 900, 70), "CHOOSE YOUR TURRET", 46, ScreenStyle.Paper.WithAlpha(0.85f), name: "Subtitle");

        ScreenKit.Items(root, Slot.Top(322, 1044, 3 * Cell.Y + 2 * Gap), UIShop.ViewCount, 3, Cell, Gap,
            (cell, i) => shop.targetItems[i] = Item(cell), "Grid");
        ScreenKit.Label(root, Slot.Bottom(48, 980, 70), "WIN LEVELS TO UNLOCK MORE TURRETS", ScreenStyle.CaptionSize, ScreenStyle.Paper.WithAlpha(0.7f), name: "Hint");
    }

    private static CharacterShopItemView Item(SceneObject cell)
    {
        var view = cell.AddComponent<CharacterShopItemView>();
        view.background = ScreenKit.Fill(cell, ScreenStyle.Card, name: "Card");
        view.background.CornerRadius = 44;

        var halo = ScreenKit.Panel(cell, Slot.Top(PictureTop + 10, PictureSide - 20, PictureSide - 20), Color.FromHex("#DFE4FB"), (PictureSide - 20) / 2, name: "Halo");
        view.image = ScreenKit.Picture(cell, Slot.Top(PictureTop, PictureSide, PictureSide), null, name: "Picture");

        var soon = ScreenKit.Group(cell, "ComingSoon", Slot.Center(0, 0, Cell.X - 40, 200));
        ScreenKit.Label(soon, Slot.Center(0, -40, Cell.X - 40, 110), "?", 96, ScreenStyle.Neutral, name: "Mark");
        ScreenKit.Label(soon, Slot.Center(0, 56, Cell.X - 40, 70), "COMING SOON", ScreenStyle.CaptionSize, ScreenStyle.Ink, name: "Text");
        view.comingSoon = soon;

        var strip = Slot.Bottom(22, Cell.X - 36, Strip);
        view.selectButton = ScreenKit.RoundButton(cell, strip, "SELECT", ScreenStyle.Secondary);
        view.selectButton.SceneObject.Name = "SelectButton";
        view.selectButton.Clicked += view.Select;

        view.selectedIcon = InUse(cell, strip);
        view.levelText = Locked(cell, strip);

        view.buyButton = ScreenKit.RoundButton(cell, strip, "0", ScreenStyle.Primary, icon: InterfaceIcons.Load(InterfaceIcons.Coin));
        view.buyButton.SceneObject.Name = "BuyButton";
        view.buyButton.Clicked += view.Buy;
        view.priceText = view.buyButton.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.SceneObject.Name == "Caption");

        view.adButton = ScreenKit.RoundButton(cell, strip, "FREE", ScreenStyle.Video, icon: InterfaceIcons.Load(InterfaceIcons.Play));
        view.adButton.SceneObject.Name = "AdButton";
        view.adButton.Clicked += view.WatchAd;
        return view;
    }

    /// <summary>The worn mark: a flat green strip with a tick, not a button.</summary>
    private static SceneObject InUse(SceneObject cell, Slot strip)
    {
        var mark = ScreenKit.Panel(cell, strip, ScreenStyle.Positive, Strip / 2, name: "InUse");
        ScreenKit.Picture(mark.SceneObject, Slot.Center(-92, 0, 64, 64), InterfaceIcons.Load(InterfaceIcons.Check), ScreenStyle.Paper, "Tick");
        ScreenKit.Label(mark.SceneObject, Slot.Center(34, 0, 180, 80), "IN USE", 52, ScreenStyle.Paper, name: "Text").OutlineColor = Color.Clear;
        return mark.SceneObject;
    }

    /// <summary>
    /// The level a locked skin needs, on a dark strip; with it come a veil and a lock over the
    /// picture, so a locked card reads as locked at a glance.
    /// </summary>
    private static Text Locked(SceneObject cell, Slot strip)
    {
        var obj = new SceneObject("LevelText", cell);
        strip.ApplyTo(obj);
        var plate = obj.AddComponent<Image>();
        plate.Color = ScreenStyle.Ink;
        plate.CornerRadius = Strip / 2;
        plate.RaycastTarget = false;
        var text = obj.AddComponent<Text>();
        text.Content = "Level 1";
        text.FontSize = 54;
        text.Color = ScreenStyle.Paper;
        text.BestFit = true;

        // The veil sits over the picture, measured from the strip's top edge.
        float stripTop = Cell.Y - 22 - Strip;
        var veil = ScreenKit.Panel(obj, new Slot(new Vector2(0.5f, 0), new Vector2(0, PictureTop + 10 - stripTop), new Vector2(PictureSide - 20)),
            ScreenStyle.Ink.WithAlpha(0.55f), (PictureSide - 20) / 2, name: "Veil");
        ScreenKit.Picture(veil.SceneObject, Slot.Center(0, 0, 120, 120), PlayFlowArt.Load(PlayFlowArt.Lock), ScreenStyle.Paper, "Lock");
        return text;
    }
}
