using Tolva.Engine;

namespace Tolva;

/// <summary>The player-data content: the game's sound clips and the skins' ball materials.</summary>
public static class DataContent
{
    public static void Register(EngineContext context)
    {
        SoundLibrary.Register(context);
        SkinMaterials.Register(context);
    }
}
