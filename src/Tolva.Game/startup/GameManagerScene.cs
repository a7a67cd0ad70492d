using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "GameManager" scene file: the start-up scene that holds the managers for the whole run.
/// Each manager sits on an object of its own under "GameManager", made in the order of
/// <see cref="Managers"/> with its authored values; the same order is the order in which the
/// managers run each frame, all of them before the play field and the screens. Under the scene
/// manager lie the start-up splash, the popups' dimming shield and the loading shield: the
/// splash and the loading shield draw on canvases above every screen, and the scene manager puts
/// the dimmer between the scenes and the popups.
/// </summary>
public static class GameManagerScene
{
    public const string Name = "GameManager";

    public const int LoadingShieldSortOrder = 200;
    public const int SplashSortOrder = 300;

    /// <summary>A manager of the run and how its object is authored.</summary>
    public sealed record Manager(Type Type, Action<SceneObject> Build, bool Authored = true)
    {
        public static Manager Of<T>(Action<T>? author = null) where T : Component, new() =>
            new(typeof(T), obj =>
            {
                var manager = obj.AddComponent<T>();
                author?.Invoke(manager);
            }, author is not null);
    }

    /// <summary>Whether this scene gives the manager references that a bare one made on first use would lack.</summary>
    public static bool IsAuthored(Type type) => Managers.Any(m => m.Authored && m.Type == type);

    /// <summary>
    /// Creation and frame order of the managers. Add a manager here and nowhere else; one that
    /// asks for another at its creation comes after it (the profile reads the skin catalogue).
    /// </summary>
    public static IReadOnlyList<Manager> Managers { get; } =
    [
        Manager.Of<EventManager>(),
        Manager.Of<Config>(),
        Manager.Of<Preference>(),
        Manager.Of<Statistics>(),
        Manager.Of<ShopManager>(),
        Manager.Of<Profile>(),
        Manager.Of<ShapeManager>(),
        new(typeof(SoundManager), AuthorSound),
        Manager.Of<Utils>(),
        new(typeof(SceneManager), AuthorScenes),
        Manager.Of<Analytics>(),
        Manager.Of<Ads>(),
        Manager.Of<MiniXPromoManager>(),
        // Last: it starts the outside services, whose completions reach for the managers above.
        Manager.Of<GameManager>(),
    ];

    public static void Register(EngineContext context)
    {
        context.World.Catalogue.Register(Name, Build);
        // The title card a launch opens with, before this scene.
        SplashCard.Register(context);
        // The shields' spinner, and every screen's icons.
        InterfaceIcons.Register(context);
        context.World.SetRunOrder(Managers.Select(m => m.Type));
    }

    private static void Build(LoadedScene scene)
    {
        // A manager made on first use before this scene loaded stays the one; a second would run beside it.
        var live = new List<Component>();
        EngineContext.Current.World.FindComponents(live);
        var made = live.Select(c => c.GetType()).ToHashSet();
        var root = new SceneObject(Name);
        foreach (var manager in Managers)
            if (!made.Contains(manager.Type)) manager.Build(new SceneObject(manager.Type.Name, root));
    }

    private static void AuthorScenes(SceneObject obj)
    {
        var manager = obj.AddComponent<SceneManager>();
        manager.loadingScreen = SplashCard.Adopt(obj) ?? SplashCard.Build(obj);
        manager.popupShield = BuildPopupShield(obj);
        manager.loadingShield = BuildLoadingShield(obj);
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
        shield.icon = ScreenKit.Picture(obj, Slot.Center(0, 0, 170, 170), InterfaceIcons.Load(InterfaceIcons.Spinner), ScreenStyle.Primary.WithAlpha(0), "Spinner");
        obj.SetActive(false);
        return shield;
    }

    internal static SceneObject FullScreenCanvas(string name, SceneObject? parent, int sortOrder)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    // The four channels, the two loops with their clips authored on their own channels.
    private static void AuthorSound(SceneObject obj)
    {
        var resources = EngineContext.Current.Resources;
        AudioSource Channel(string? loop = null, float volume = 1f)
        {
            var source = obj.AddComponent<AudioSource>();
            if (loop is null) return source;
            source.Clip = resources.Load<AudioClip>(SoundLibrary.Folder + "/" + loop);
            source.Loop = true;
            source.Volume = volume;
            return source;
        }
        var sfx = Channel();
        var music = Channel();
        var fire = Channel(SoundLibrary.FireLoop, 0f);
        var accelerate = Channel(SoundLibrary.AccelerateLoop, SoundManager.AccelerateVolume);
        var sound = obj.AddComponent<SoundManager>();
        sound.resourceFolder = SoundLibrary.Folder;
        sound.sfxAS = sfx;
        sound.musicAS = music;
        sound.fireAS = fire;
        sound.accelerateAS = accelerate;
    }
}
