using Tolva.Engine;

namespace Tolva;

/// <summary>The shared surfaces of the tower.</summary>
public static class TowerMaterials
{
    public const string FinishPath = "Materials/StageFinish";

    /// <summary>
    /// Colour of the shared obstacle material, the same the controller tints back to after a super
    /// combo: dark enough that every theme's glass stands at least 3:1 from it once lit.
    /// </summary>
    public static readonly Color ObstacleColor = new(0.14f, 0.14f, 0.16f, 1f);

    /// <summary>Brightness of the obstacles' stripes against their own colour.</summary>
    public const float StripeShade = 0.3f;

    /// <summary>Stripes per unit of surface length (segment meshes measure their texture coordinates in lengths).</summary>
    private const int StripesPerUnit = 2;
    private const int PatternSize = 96;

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
        // Obstacles carry dark diagonal stripes, so they read as obstacles without their colour.
        context.Resources.Register(Fragment.ObstacleMaterialPath, () => new Material("Obstacle", ShaderKind.Lit)
        {
            Color = ObstacleColor,
            Glossiness = 0.35f,
            Texture = Stripes(),
        });
        context.Resources.Register(FinishPath, () => new Material("StageFinish", ShaderKind.Lit)
        {
            Color = new Color(0.97f, 0.95f, 0.9f, 1f),
            Glossiness = 0.8f,
            Emission = 0.2f,
        });
    }

    /// <summary>
    /// A tile of diagonal stripes, white with stripes at <see cref="StripeShade"/>, one unit of
    /// surface length across; the edges are softened over a pixel so they do not shimmer.
    /// </summary>
    public static Texture Stripes()
    {
        var pixels = new byte[PatternSize * PatternSize * 4];
        float period = PatternSize / (float)StripesPerUnit;
        for (int y = 0; y < PatternSize; y++)
        for (int x = 0; x < PatternSize; x++)
        {
            // Distance into the period along the diagonal, in pixels; the stripe fills its first half.
            float d = (x + y + 1) % period;
            float inside = Math.Clamp(MathF.Min(d, period / 2 - d) + 0.5f, 0, 1);
            byte value = (byte)MathF.Round(255 * (1 - (1 - StripeShade) * inside));
            int i = (y * PatternSize + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = value;
            pixels[i + 3] = 255;
        }
        return Texture.FromPixels("ObstacleStripes", PatternSize, PatternSize, pixels, tiled: true);
    }
}
