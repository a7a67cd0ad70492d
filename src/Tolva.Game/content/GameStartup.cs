using Tolva.Engine;

namespace Tolva;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>Seed of the game's random draws; null draws a fresh one.</summary>
    public int? Seed { get; init; }

    /// <summary>Start at this level instead of the saved one.</summary>
    public int? Level { get; init; }

    /// <summary>The game holds the finger by itself, for demos and captures.</summary>
    public bool Autoplay { get; init; }
}

/// <summary>Puts the game's scene files and resources into an engine context. Hosts call this first.</summary>
public static class GameStartup
{
    /// <summary>The scene a host loads first: the managers, the splash and the shields.</summary>
    public const string FirstScene = GameManagerScene.Name;

    /// <summary>The play field's scene file, for hosts that run it without the start-up scene.</summary>
    public const string PlayFieldScene = "Gameplay";

    public static void Register(EngineContext context, GameLaunchOptions? options = null)
    {
        context.Static<LaunchHolder>().Options = options ?? new GameLaunchOptions();
        DataContent.Register(context);
        TowerContent.Register(context);
        GameplaySceneFile.Register(context);
        ScreenContent.Register(context);
        GameManagerScene.Register(context);
    }

    /// <summary>The options of the running context.</summary>
    public static GameLaunchOptions Options => EngineContext.Current.Static<LaunchHolder>().Options;

    private sealed class LaunchHolder
    {
        public GameLaunchOptions Options { get; set; } = new();
    }
}
