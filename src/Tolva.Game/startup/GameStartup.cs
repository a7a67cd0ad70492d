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

    /// <summary>Seconds the autoplay player's decisions take to reach its finger: 0 is the skilled player, <see cref="AutoPlayer.NoviceReaction"/> the novice.</summary>
    public float AutoplayReaction { get; init; }

    /// <summary>A bouncing ball plays the tower instead of the gun.</summary>
    public bool Ball { get; init; }

    /// <summary>Off, the play field runs alone, with no screen over it (captures of the bare tower).</summary>
    public bool Screens { get; init; } = true;

    /// <summary>
    /// A run that a replay can repeat frame for frame (recording one, or playing one back): the
    /// outside services answer on fixed frames. There is no remote fetch (the last remote values
    /// hold) and no upload, the analytics SDKs are ready at once, and the ads draw from the seed.
    /// </summary>
    public bool Repeatable { get; init; }
}

/// <summary>Puts the game's scene files and resources into an engine context. Hosts call this first.</summary>
public static class GameStartup
{
    /// <summary>The play field, which the start-up opens; tests, benchmarks and simulations load it directly.</summary>
    public const string FirstScene = "Gameplay";

    /// <summary>The app's name: its data folder, the TOLVA_ prefix of environment settings.</summary>
    public const string AppName = "tolva";
    public const string LogFileName = "tolva.log";

    /// <summary>The app's package identifier, as the store knows it.</summary>
    public const string PackageName = "com.pelorin.tolva";

    /// <summary>The managers' scene, loaded first and kept for the whole run; its start-up opens the play field.</summary>
    public const string ManagerScene = GameManagerScene.Name;

    public static void Register(EngineContext context, GameLaunchOptions? options = null)
    {
        context.Static<LaunchHolder>().Options = options ?? new GameLaunchOptions();
        GameManagerScene.Register(context);
        DataContent.Register(context);
        TowerContent.Register(context);
        GameplaySceneFile.Register(context);
        SkinModels.Register(context);
        BallModels.Register(context);
        XPromoContent.Register(context);
        // The play field's item badge draws on these too, with or without the screens.
        PlayFlowArt.Register(context);
        if (context.Static<LaunchHolder>().Options.Screens) ScreenContent.Register(context);
    }

    /// <summary>
    /// How the game starts: the title card at once, then, in the frame after it is first on the
    /// screen, the managers' scene, whose start-up fetches the remote configuration and then opens
    /// the play field. The managers take several times as long as the card to make, so the
    /// player sees the card that much sooner.
    /// </summary>
    public static void Launch(EngineContext context)
    {
        context.Static<LaunchHolder>().Launched = true;
        context.World.LoadScene(SplashCard.SceneName);
    }

    /// <summary>The game started as a player starts it, through <see cref="Launch"/>: the title card shows before the play field opens.</summary>
    public static bool Launched => EngineContext.Current.Static<LaunchHolder>().Launched;

    /// <summary>
    /// The managers and the play field at once, for tools and tests that want to play now; the
    /// start-up still runs and finds the play field open.
    /// </summary>
    public static void Start(EngineContext context)
    {
        context.World.LoadScene(ManagerScene);
        SceneManager.Instance?.SkipSplash();
        context.World.LoadScene(FirstScene);
    }

    /// <summary>The options of the running context.</summary>
    public static GameLaunchOptions Options => EngineContext.Current.Static<LaunchHolder>().Options;

    private sealed class LaunchHolder
    {
        public GameLaunchOptions Options { get; set; } = new();
        public bool Launched { get; set; }
    }
}
