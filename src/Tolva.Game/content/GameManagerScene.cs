using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "GameManager" scene file: the start-up scene that holds the managers for the whole run.
/// Each manager sits on an object of its own under "GameManager", made in the order of
/// <see cref="Managers"/> with its authored values; the same order is the order in which the
/// managers run each frame, all of them before the play field and the screens.
/// </summary>
public static class GameManagerScene
{
    public const string Name = "GameManager";

    /// <summary>A manager of the run and how its object is authored.</summary>
    public sealed record Manager(Type Type, Action<SceneObject> Build)
    {
        public static Manager Of<T>(Action<T>? author = null) where T : Component, new() =>
            new(typeof(T), obj =>
            {
                var manager = obj.AddComponent<T>();
                author?.Invoke(manager);
            });
    }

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
        Manager.Of<SceneManager>(),
        Manager.Of<Analytics>(),
        Manager.Of<Ads>(),
        Manager.Of<MiniXPromoManager>(),
        // Last: it starts the outside services, whose completions reach for the managers above.
        Manager.Of<GameManager>(),
    ];

    public static void Register(EngineContext context)
    {
        context.World.Catalogue.Register(Name, Build);
        context.World.SetRunOrder(Managers.Select(m => m.Type));
    }

    private static void Build(LoadedScene scene)
    {
        var root = new SceneObject(Name);
        foreach (var manager in Managers) manager.Build(new SceneObject(manager.Type.Name, root));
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
