using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Home" scene file. The level label sits exactly where the play field shows its own, so
/// the two read as one; the game's name stands on a badge over the tower, with the hint to touch
/// below it; the shop and rate buttons and the two switches sit on a plate along the bottom. The
/// middle is left clear: a touch there closes the screen and starts firing.
/// </summary>
public static class HomeScreen
{
    public const string Name = "Home";

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        var root = ScreenKit.Screen<UIHome>(Name, out var home);
        home.aliveAfterClose = false;
        home.canvasGroup = root.GetComponent<CanvasGroup>();

        var level = ScreenKit.Label(root, Slot.Top(110, 900, 130), "LEVEL 1", 88, ScreenStyle.Paper, outline: true, name: "LevelText");
        level.OutlineColor = new Color(0, 0, 0, 0.3f);
        level.BestFit = false;
        home.levelText = level;

        var coins = ScreenKit.Panel(root, new Slot(Vector2.Zero, new Vector2(40, 270), new Vector2(280, 112)), ScreenStyle.Plate, 56, name: "Coins");
        ScreenKit.Picture(coins.SceneObject, Slot.Center(-82, 0, 76, 76), InterfaceIcons.Load(InterfaceIcons.Coin), ScreenStyle.Primary, "CoinIcon");
        home.coinsText = ScreenKit.Label(coins.SceneObject, Slot.Center(36, 0, 170, 84), "0", ScreenStyle.LabelSize, ScreenStyle.Paper, name: "CoinsText");
        home.coinsPlate = coins.SceneObject;

        // The top rings stay in sight between the turret and the badge.
        var badge = ScreenKit.Panel(root, Slot.Top(1170, 680, 210), ScreenStyle.Plate, 105, name: "TitleBadge");
        ScreenKit.Label(badge.SceneObject, Slot.Center(0, -4, 600, 160), "TOLVA", 140, ScreenStyle.Primary, name: "Title");
        var hint = ScreenKit.Panel(root, Slot.Top(1404, 500, 92), ScreenStyle.Plate, 46, name: "Hint");
        ScreenKit.Label(hint.SceneObject, Slot.Center(0, 0, 450, 66), "TOUCH TO PLAY", 44, ScreenStyle.Paper, name: "HintText");
        hint.SceneObject.AddComponent<Breathe>();

        var bar = ScreenKit.Panel(root, Slot.Bottom(40, 1000, 300), ScreenStyle.Plate, 64, name: "BottomBar").SceneObject;
        const float row = -30, caption = 92;
        var shop = ScreenKit.IconButton(bar, Slot.Center(-372, row, 160, 160), InterfaceIcons.Load(InterfaceIcons.Shop), ScreenStyle.Primary, home.Shop, "SHOP", "ShopButton", caption);
        var (_, sfx) = ScreenKit.Switch(bar, Slot.Center(-124, row, 214, 116), InterfaceIcons.Load(InterfaceIcons.Sound), "SOUND", home.ToggleSfx, "SoundSwitch", caption);
        var (_, vibrate) = ScreenKit.Switch(bar, Slot.Center(124, row, 214, 116), InterfaceIcons.Load(InterfaceIcons.Vibration), "SHAKE", home.ToogleVibration, "VibrationSwitch", caption);
        var rate = ScreenKit.IconButton(bar, Slot.Center(372, row, 160, 160), InterfaceIcons.Load(InterfaceIcons.Star), ScreenStyle.Secondary, home.Rate, "RATE", "RateButton", caption);

        home.shopButton = shop.GetComponent<RectTransform>();
        home.rateButton = rate.GetComponent<RectTransform>();
        home.sfxToggle = sfx;
        home.vibrateToggle = vibrate;
    }
}
