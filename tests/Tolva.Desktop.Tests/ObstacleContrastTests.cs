using Raylib_cs;
using Tolva.Engine;
using Xunit.Abstractions;

namespace Tolva.Desktop.Tests;

public sealed class ObstacleContrastTests(ITestOutputHelper output) : IDisposable
{
    private const double Required = 3.0;
    // A level with obstacles enough that every capture of its intact tower shows plenty.
    private const int CapturedLevel = 40;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-contrast-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Every_theme_keeps_its_glass_three_to_one_from_the_lit_obstacles()
    {
        var figures = ObstacleContrast.Measure();

        Assert.True(figures.Count >= 8, $"only {figures.Count} themes");
        foreach (var f in figures) output.WriteLine($"theme {f.Index}: {f.Worst:F2}:1 at its weakest ({f.Where})");
        Assert.All(figures, f => Assert.True(f.Worst >= Required, $"theme {f.Index}: {f.Worst:F2}:1 on the {f.Where}"));
    }

    [SkippableFact]
    public void A_capture_of_every_theme_shows_glass_three_to_one_from_the_obstacles()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        var seeds = SeedsPerTheme();
        Assert.True(seeds.Count >= 8, $"seeds found for {seeds.Count} themes only");
        foreach (var (theme, candidates) in seeds)
        {
            bool judged = false;
            // A tower can turn mostly glass to the camera; the next seed of the theme shows more of both.
            foreach (var seed in candidates)
            {
                var png = Path.Combine(_folder, $"theme{theme}-{seed}.png");
                // The bare play field once the splash has gone: the home screen would lie over the tower.
                var result = DesktopProcess.Run(["--data-dir", Path.Combine(_folder, $"data{seed}"), "--seed", seed.ToString(), "--level", CapturedLevel.ToString(),
                    "--no-screens", "--screenshot", png, "--frames", "30"], underXvfb: true);
                Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");

                var (glass, obstacle, glassPixels, obstaclePixels) = TowerTones(png);
                if (obstaclePixels < 1000 || glassPixels < 5000) continue;
                double ratio = Luminance.Contrast(glass, obstacle);
                output.WriteLine($"theme {theme} (seed {seed}): glass {glass:F3}, obstacle {obstacle:F3}, {ratio:F2}:1 from {glassPixels} glass and {obstaclePixels} obstacle pixels");
                Assert.True(ratio >= Required, $"theme {theme}: glass {glass:F3} and obstacles {obstacle:F3} stand only {ratio:F2}:1 apart");
                judged = true;
                break;
            }
            Assert.True(judged, $"theme {theme}: no capture of seeds {string.Join(", ", candidates)} showed enough of both glass and obstacles");
        }
    }

    /// <summary>A few seeds that make the game pick each theme for the captured level, found by starting it headless.</summary>
    private static SortedDictionary<int, List<int>> SeedsPerTheme()
    {
        const int perTheme = 3;
        var seeds = new SortedDictionary<int, List<int>>();
        int themes = int.MaxValue;
        for (int seed = 1; seed < 400 && (seeds.Count < themes || seeds.Values.Any(s => s.Count < perTheme)); seed++)
        {
            using var host = new HeadlessHost();
            // Started as the desktop game starts with --no-screens, so the draws come in the same order.
            GameStartup.Register(host.Context, new GameLaunchOptions { Seed = seed, Level = CapturedLevel, Screens = false });
            GameStartup.Start(host.Context);
            host.StepUntil(() => Gameplay.Instance?.Level is not null, 600, "the play field built");
            var colors = ColorManager.Instance!;
            themes = colors.colorPatterns.Count;
            if (!seeds.TryGetValue(colors.currentIndex, out var list)) seeds[colors.currentIndex] = list = new List<int>();
            if (list.Count < perTheme) list.Add(seed);
        }
        return seeds;
    }

    /// <summary>
    /// The tower's tones in a capture of the intact tower: the obstacles are its dark grey pixels,
    /// taken at their lighter end (their own colour, not their stripes); the glass is the rest of
    /// it, taken at its darker quarter (faces turned from the light, seams between segments).
    /// </summary>
    private static unsafe (double glass, double obstacle, int glassPixels, int obstaclePixels) TowerTones(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var glass = new List<double>();
            var obstacle = new List<double>();
            // The middle of the tower, below its top ring, where nothing but rings is drawn.
            int left = image.Width * 2 / 5, right = image.Width * 3 / 5;
            int top = image.Height * 6 / 10, bottom = image.Height * 95 / 100;
            for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var c = colors[y * image.Width + x];
                int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                double l = Luminance.Of(c.R / 255.0, c.G / 255.0, c.B / 255.0);
                if (max - min < 24 && max < 110) obstacle.Add(l);
                else glass.Add(l);
            }
            Raylib.UnloadImageColors(colors);
            glass.Sort();
            obstacle.Sort();
            double Quantile(List<double> v, double q) => v.Count == 0 ? 0 : v[(int)(q * (v.Count - 1))];
            return (Quantile(glass, 0.25), Quantile(obstacle, 0.9), glass.Count, obstacle.Count);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
