using Tolva.Engine;

namespace Tolva;

/// <summary>Puts the game's scene files and resources into an engine context. Hosts call this first.</summary>
public static class GameStartup
{
    /// <summary>The scene a host loads first.</summary>
    public const string FirstScene = "Gameplay";

    public static void Register(EngineContext context)
    {
    }
}
