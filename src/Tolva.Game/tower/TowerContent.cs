using Tolva.Engine;

namespace Tolva;

/// <summary>The tower's content: materials, the level, ring and segment templates, and the section templates.</summary>
public static class TowerContent
{
    public static void Register(EngineContext context)
    {
        TowerMaterials.Register(context);
        TowerTemplates.Register(context);
    }

    /// <summary>Fills the controller's authored section templates; call it when building the play field.</summary>
    public static void AssignPatterns(Gameplay gameplay) => PatternCatalogue.Assign(gameplay);
}
