using Tolva.Engine;

namespace Tolva;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>Seed of the game's random draws; null draws a fresh one.</summary>
    public int? Seed { get; init; }

    /// <summary>Start at this level instead of the saved one.</summary>
    public int? Level { get; init; }

    /// <summary>Wear this skin instead of the saved one.</summary>
    public string? Skin { get; init; }

    /// <summary>The game holds the finger by itself, for demos and captures.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A bouncing ball plays the tower instead of the gun.</summary>
    public bool Ball { get; init; }

    /// <summary>Off, the play field runs alone, with no screen over it (captures of the bare tower).</summary>
    public bool Screens { get; init; } = true;
}

/// <summary>Puts the game's scene files and resources into an engine context. Hosts call this first.</summary>
public static class GameStartup
{
    /// <summary>The play field, which opens after the managers' scene.</summary>
    public const string FirstScene = "Gameplay";

    /// <summary>The app's name: its data folder, the TOLVA_ prefix of environment settings.</summary>
    public const string AppName = "tolva";
    public const string LogFileName = "tolva.log";

    /// <summary>The managers' scene, loaded first and kept for the whole run.</summary>
    public const string ManagerScene = GameManagerScene.Name;

    /// <summary>How long the title card shows before the play field is asked for.</summary>
    public const float SplashHold = 0.8f;

    public static void Register(EngineContext context, GameLaunchOptions? options = null)
    {
        context.Static<LaunchHolder>().Options = options ?? new GameLaunchOptions();
        GameManagerScene.Register(context);
        DataContent.Register(context);
        TowerContent.Register(context);
        GameplaySceneFile.Register(context);
        SkinModels.Register(context);
        BallModels.Register(context);
        if (context.Static<LaunchHolder>().Options.Screens) ScreenContent.Register(context);
        else InterfaceIcons.Register(context);
    }

    /// <summary>Loads the managers and then the play field, at once (the home screen follows over it).</summary>
    public static void Start(EngineContext context)
    {
        context.World.LoadScene(ManagerScene);
        context.World.LoadScene(FirstScene);
    }

    /// <summary>
    /// The start as a player sees it: the managers' scene with its title card, then the play field
    /// and the home screen asked for through the scene manager. The start-up sequence of the
    /// services will ask once the remote configuration is in; until it exists, after a moment.
    /// </summary>
    public static void StartWithTitleCard(EngineContext context)
    {
        context.World.LoadScene(ManagerScene);
        context.Delayed.After(SplashHold, () => SceneManager.Instance?.LoadMainScene(), realTime: true);
    }

    /// <summary>The options of the running context.</summary>
    public static GameLaunchOptions Options => EngineContext.Current.Static<LaunchHolder>().Options;

    private sealed class LaunchHolder
    {
        public GameLaunchOptions Options { get; set; } = new();
    }
}
