using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The start-up scene file "GameManager", loaded first and kept for the whole run: the managers
/// with authored values, in the order they are declared here, and under the scene manager the
/// start-up splash, the popups' dimming shield and the loading shield. The splash and the loading
/// shield draw on canvases above every screen; the dimmer is placed between the scenes and the
/// popups by the scene manager itself.
/// </summary>
public static class GameManagerScene
{
    public const string Name = "GameManager";

    public const int LoadingShieldSortOrder = 200;
    public const int SplashSortOrder = 300;

    /// <summary>The managers this scene creates, in this order.</summary>
    private static readonly Func<SceneObject, Component>[] Managers =
    [
        BuildSceneManager,
    ];

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        var root = new SceneObject(Name);
        foreach (var manager in Managers) manager(root);
    }

    private static Component BuildSceneManager(SceneObject root)
    {
        var manager = root.AddComponent<SceneManager>();
        manager.loadingScreen = SplashCard.Build(root);
        manager.popupShield = BuildPopupShield(root);
        manager.loadingShield = BuildLoadingShield(root);
        return manager;
    }

    private static SceneShield BuildPopupShield(SceneObject parent)
    {
        var obj = FullScreenCanvas("PopupShield", parent, 0);
        var image = obj.AddComponent<Image>();
        image.Color = Color.Clear;
        var shield = obj.AddComponent<SceneShield>();
        shield.image = image;
        obj.SetActive(false);
        return shield;
    }

    private static LoadingShield BuildLoadingShield(SceneObject parent)
    {
        var obj = FullScreenCanvas("LoadingShield", parent, LoadingShieldSortOrder);
        var image = obj.AddComponent<Image>();
        image.Color = ScreenStyle.Ink.WithAlpha(0);
        var shield = obj.AddComponent<LoadingShield>();
        shield.image = image;
        var icon = ScreenKit.Picture(obj, Slot.Center(0, 0, 170, 170), InterfaceIcons.Load(InterfaceIcons.Spinner), ScreenStyle.Primary.WithAlpha(0), "Spinner");
        shield.icon = icon;
        obj.SetActive(false);
        return shield;
    }

    internal static SceneObject FullScreenCanvas(string name, SceneObject parent, int sortOrder)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }
}

/// <summary>
/// The start-up splash: the game's title card on the first theme's backdrop. The card's image is
/// the one the scene manager fades out; the art and the title above it follow its opacity.
/// </summary>
public static class SplashCard
{
    public static Image Build(SceneObject parent)
    {
        var splash = GameManagerScene.FullScreenCanvas("Splash", parent, GameManagerScene.SplashSortOrder);
        var theme = ThemeCatalogue.Load(EngineContext.Current.Resources)[0];
        var backdrop = ScreenKit.Fill(splash, Color.White, sprite: Gradient(theme.BackgroundColor.color2, theme.BackgroundColor.color1), name: "SplashImage");
        backdrop.RaycastTarget = true;

        var card = new SceneObject("Card", backdrop.SceneObject);
        card.AddComponent<RectTransform>().Stretch();
        card.AddComponent<CanvasGroup>();
        card.AddComponent<FollowAlpha>().source = backdrop;
        ScreenKit.Label(card, Slot.Top(1330, 900, 200), "TOLVA", 190, ScreenStyle.Paper, outline: true, name: "Title");
        ScreenKit.Label(card, Slot.Top(1540, 900, 80), "SMASH THE TOWER", 52, ScreenStyle.Paper, outline: true, name: "Tagline");
        return backdrop;
    }

    /// <summary>A vertical gradient, top colour first.</summary>
    private static Sprite Gradient(Color top, Color bottom)
    {
        const int height = 256;
        var pixels = new byte[height * 4];
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (height - 1f));
            pixels[y * 4] = (byte)(c.R * 255);
            pixels[y * 4 + 1] = (byte)(c.G * 255);
            pixels[y * 4 + 2] = (byte)(c.B * 255);
            pixels[y * 4 + 3] = 255;
        }
        return new Sprite("SplashGradient", Texture.FromPixels("SplashGradient", 1, height, pixels));
    }
}

/// <summary>Keeps a group's opacity at a source image's alpha, so a card fades as one with its backdrop.</summary>
public sealed class FollowAlpha : Component
{
    [Authored] public Graphic? source;

    protected override void OnLateUpdate()
    {
        if (source is not null && GetComponent<CanvasGroup>() is { } group) group.Alpha = source.Color.A;
    }
}
