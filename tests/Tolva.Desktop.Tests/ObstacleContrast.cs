using System.Numerics;
using Tolva.Engine;
using Color = Tolva.Engine.Color;

namespace Tolva.Desktop.Tests;

/// <summary>Relative luminance and contrast ratio of colours as a screen shows them (sRGB).</summary>
internal static class Luminance
{
    public static double Of(double r, double g, double b)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);
    }

    public static double Of(Color c) => Of(c.R, c.G, c.B);

    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}

/// <summary>
/// How far each theme's glass stands from the obstacles once the scene's light has shaded both,
/// on the faces a player reads the gun's lane on: the top of the ring and its front, seen from
/// the real play field's camera.
/// </summary>
internal static class ObstacleContrast
{
    private const int GradientSamples = 10;

    public sealed record ThemeFigure(int Index, double Worst, string Where);

    public static List<ThemeFigure> Measure()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 1 });
        GameStartup.Start(host.Context);
        host.StepFrame();

        var gameplay = Gameplay.Instance!;
        var camera = host.World.FindComponent<Camera>()!;
        var lane = gameplay.Gun.spawnPos!.Position with { Y = gameplay.Level!.TopLayer.PositionY };
        var toEye = camera.Transform.Position - lane;
        var glass = host.Context.Resources.Load<Material>(Fragment.GlassMaterialPath)!;
        var obstacle = host.Context.Resources.Load<Material>(Fragment.ObstacleMaterialPath)!;
        (string name, Vector3 normal)[] faces = [("top", Vector3.UnitY), ("front", GameplayLayout.MuzzleDirection)];

        var figures = new List<ThemeFigure>();
        var themes = ColorManager.Instance!.colorPatterns;
        for (int i = 0; i < themes.Count; i++)
        {
            var theme = themes[i];
            double worst = double.MaxValue;
            string where = "";
            foreach (var (name, normal) in faces)
            {
                // The obstacle's lightest tone is its own colour; the stripes only darken it.
                var dark = SceneLight.Shade(obstacle.Color, normal, toEye, obstacle.Glossiness, obstacle.Emission);
                // Glass lets a little of what lies behind through: take the darkest thing there can be.
                var behind = new[] { dark, theme.BackgroundColor.color1, theme.BackgroundColor.color2 }.MinBy(Luminance.Of);
                for (int k = 0; k <= GradientSamples; k++)
                {
                    var tint = Color.Lerp(theme.StackColor.color1, theme.StackColor.color2, k / (float)GradientSamples);
                    var lit = SceneLight.Shade(tint.WithAlpha(glass.Color.A), normal, toEye, glass.Glossiness, glass.Emission);
                    var seen = Color.Lerp(behind, lit, lit.A);
                    double ratio = Luminance.Contrast(Luminance.Of(seen), Luminance.Of(dark));
                    if (ratio < worst) (worst, where) = (ratio, $"{name} face, {k * 100 / GradientSamples} % down the tower colours");
                }
            }
            figures.Add(new ThemeFigure(i, worst, where));
        }
        return figures;
    }
}
