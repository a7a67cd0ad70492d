using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The start-up splash: the game's title card on the first theme's backdrop. The card's image is
/// the one the scene manager fades out; the art and the title above it follow its opacity. It only
/// shows: a touch while it fades out already reaches the play field.
/// </summary>
public static class SplashCard
{
    /// <summary>The scene file a launch opens with: the card alone, which then loads the managers' scene.</summary>
    public const string SceneName = "TitleCard";

    public static void Register(EngineContext context) => context.World.Catalogue.Register(SceneName, scene =>
    {
        Build(null);
        new SceneObject("Opening").AddComponent<ManagersAfterFirstFrame>();
    });

    /// <summary>
    /// Moves the card of the title card's scene file under <paramref name="parent"/> and unloads the
    /// emptied file; null when the game did not open with one (tools and tests that start at once).
    /// </summary>
    public static Image? Adopt(SceneObject parent)
    {
        var world = EngineContext.Current.World;
        if (world.FindScene(SceneName) is not { } file) return null;
        Image? card = null;
        var roots = file.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (roots[i].Name != CanvasName) continue;
            card = roots[i].GetComponentsInChildren<Image>(includeInactive: true).Find(image => image.SceneObject.Name == BackdropName);
            roots[i].Transform.SetParent(parent.Transform, false);
        }
        world.UnloadSceneAsync(file);
        return card;
    }

    private const string CanvasName = "Splash";
    private const string BackdropName = "SplashImage";

    public static Image Build(SceneObject? parent)
    {
        var splash = GameManagerScene.FullScreenCanvas(CanvasName, parent, GameManagerScene.SplashSortOrder);
        var theme = ThemeCatalogue.Load(EngineContext.Current.Resources)[0];
        var backdrop = ScreenKit.Fill(splash, Color.White, sprite: Gradient(theme.BackgroundColor.color2, theme.BackgroundColor.color1), name: BackdropName);

        var card = new SceneObject("Card", backdrop.SceneObject);
        card.AddComponent<RectTransform>().Stretch();
        card.AddComponent<CanvasGroup>();
        card.AddComponent<FollowAlpha>().source = backdrop;
        var art = ScreenKit.Picture(card, Slot.Top(170, 760, 760 * SplashArt.Height / (float)SplashArt.Width), SplashArt.Sprite(EngineContext.Current.Resources), name: "Art");
        art.SceneObject.AddComponent<PictureWhileShown>();
        var badge = ScreenKit.Panel(card, Slot.Top(1340, 760, 250), ScreenStyle.Plate, 125, name: "TitleBadge");
        ScreenKit.Label(badge.SceneObject, Slot.Center(0, -4, 680, 190), "TOLVA", 170, ScreenStyle.Primary, name: "Title");
        ScreenKit.Label(card, Slot.Top(1630, 900, 80), "SMASH THE TOWER", 52, ScreenStyle.Paper, outline: true, name: "Tagline");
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

/// <summary>
/// On the title card's first frame, asks for the managers' scene to be built in the next one, so
/// the card is presented before the managers are made.
/// </summary>
public sealed class ManagersAfterFirstFrame : Component
{
    protected override void OnStart() => Context.World.LoadSceneAsync(GameStartup.ManagerScene);
}

/// <summary>
/// Wants its image's picture while the image is shown, so the renderer frees it once it is not:
/// the title card's art is shown once and would otherwise stay on the GPU for the whole session.
/// </summary>
public sealed class PictureWhileShown : Component
{
    private PictureHold? hold;

    protected override void OnEnabled()
    {
        hold ??= new PictureHold(Context.Pictures);
        hold.Want(GetComponent<Image>()?.Sprite);
    }

    protected override void OnDisabled() => hold?.ReleaseAll();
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

/// <summary>A slow, endless swell of an element's size, to draw the eye to a hint.</summary>
public sealed class Breathe : Component
{
    public float scale = 1.06f;
    public float period = 0.9f;

    private TweenHandle? swell;

    protected override void OnEnabled()
    {
        Transform.LocalScale = System.Numerics.Vector3.One;
        swell = Context.Tweens.Scale(Transform, new System.Numerics.Vector3(scale, scale, 1), period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisabled() => swell?.Kill();
}
