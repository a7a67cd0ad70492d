using Tolva.Engine;

namespace Tolva;

/// <summary>The shared surfaces of the tower.</summary>
public static class TowerMaterials
{
    public const string FinishPath = "Materials/StageFinish";

    /// <summary>Colour of the shared obstacle material, the same the controller tints back to after a super combo.</summary>
    public static readonly Color ObstacleColor = new(0.23f, 0.23f, 0.23f, 1f);

    public static void Register(EngineContext context)
    {
        // Each glass segment tints its own copy with the ring's colour and keeps this alpha.
        context.Resources.Register(Fragment.GlassMaterialPath, () => new Material("Glass", ShaderKind.Lit)
        {
            Color = new Color(1f, 1f, 1f, 0.9f),
            Transparent = true,
            Glossiness = 0.92f,
            Emission = 0.12f,
        });
        context.Resources.Register(Fragment.ObstacleMaterialPath, () => new Material("Obstacle", ShaderKind.Lit)
        {
            Color = ObstacleColor,
            Glossiness = 0.35f,
        });
        context.Resources.Register(FinishPath, () => new Material("StageFinish", ShaderKind.Lit)
        {
            Color = new Color(0.97f, 0.95f, 0.9f, 1f),
            Glossiness = 0.8f,
            Emission = 0.2f,
        });
    }
}
