using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// The scene's one directional light and ambient term, and the colour the lit shader gives a
/// surface under them, worked out here the same way as on the GPU so that what a player will
/// see (how far glass stands from obstacles, say) can be checked without a window.
/// </summary>
public static class SceneLight
{
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(-0.45f, -0.8f, -0.55f));
    public static readonly Vector3 Color = new(0.78f, 0.76f, 0.72f);
    public static readonly Vector3 Ambient = new(0.42f, 0.44f, 0.5f);

    /// <summary>Strength of the soft light along silhouettes.</summary>
    public const float Rim = 0.25f;

    /// <summary>
    /// The shaded colour of a surface of colour <paramref name="surface"/> (material colour times
    /// vertex colour) whose normal is <paramref name="normal"/>, seen along <paramref name="toEye"/>:
    /// the same sum as the lit shader's. A patterned material's texel then scales the result.
    /// </summary>
    public static Engine.Color Shade(Engine.Color surface, Vector3 normal, Vector3 toEye, float glossiness, float emission)
    {
        var n = Vector3.Normalize(normal);
        var eye = Vector3.Normalize(toEye);
        if (Vector3.Dot(n, eye) < 0) n = -n;
        var toLight = -Direction;
        var rgb = new Vector3(surface.R, surface.G, surface.B);
        float diffuse = MathF.Max(Vector3.Dot(n, toLight), 0);
        float shininess = 4f + (64f - 4f) * glossiness;
        float highlight = MathF.Pow(MathF.Max(Vector3.Dot(n, Vector3.Normalize(toLight + eye)), 0), shininess) * glossiness;
        float rim = MathF.Pow(1 - MathF.Max(Vector3.Dot(n, eye), 0), 3) * Rim;
        var lit = rgb * (Ambient + Color * diffuse) + Color * highlight + rim * rgb;
        var shaded = Vector3.Lerp(lit, rgb, Math.Clamp(emission, 0, 1));
        shaded = Vector3.Clamp(shaded, Vector3.Zero, Vector3.One);
        return new Engine.Color(shaded.X, shaded.Y, shaded.Z, Math.Clamp(surface.A + highlight * 0.5f, 0, 1));
    }
}
