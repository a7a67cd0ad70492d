using Raylib_cs;

namespace Tolva.Desktop.Tests;

/// <summary>The bars beside the game view in a wide window carry the play field's sky, not black.</summary>
public sealed class SideBarTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-sidebar-test-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(1200, 600, 0, 0, 431, 600, 769, 0, 431, 600)]
    [InlineData(600, 1200, 0, 0, 600, 66, 0, 1133, 600, 67)]
    [InlineData(540, 960, 0, 0, 540, 0, 0, 960, 540, 0)]
    public void The_bars_fill_the_window_around_the_view(int w, int h, float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh)
    {
        var (before, after) = Letterbox.Fit(w, h).Bars(w, h);

        Assert.Equal(new Letterbox.Rect(ax, ay, aw, ah), before);
        Assert.Equal(new Letterbox.Rect(bx, by, bw, bh), after);
    }

    [SkippableTheory]
    [InlineData(60)]   // the splash's gradient
    [InlineData(300)]  // the home screen over the first level's sky
    public unsafe void In_a_wide_window_each_bar_continues_the_backdrop_at_its_edge(int frames)
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        var png = Path.Combine(_folder, "wide.png");
        var result = DesktopProcess.Run(["--data-dir", Path.Combine(_folder, "data"), "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--window", "1200x600"], underXvfb: true);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");

        var box = Letterbox.Fit(1200, 600);
        var image = Raylib.LoadImage(png);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            Color At(int x, int y) => colors[y * image.Width + x];
            int left = (int)box.X, right = (int)(box.X + box.Width) - 1;
            foreach (float share in new[] { 0.3f, 0.6f, 0.95f })
            {
                int y = (int)(share * (image.Height - 1));
                foreach (var (bar, edge) in new[] { (At(left / 2, y), At(left + 1, y)), (At((right + image.Width) / 2, y), At(right - 1, y)) })
                {
                    Assert.True(bar.R + bar.G + bar.B > 60, $"the bar is black at row {y}");
                    Assert.True(Math.Abs(bar.R - edge.R) + Math.Abs(bar.G - edge.G) + Math.Abs(bar.B - edge.B) < 45,
                        $"row {y}: bar ({bar.R},{bar.G},{bar.B}) against the view's edge ({edge.R},{edge.G},{edge.B})");
                }
            }
            // A gradient, not one flat colour.
            var top = At(left / 2, 10);
            var bottom = At(left / 2, image.Height - 10);
            Assert.True(Math.Abs(top.R - bottom.R) + Math.Abs(top.G - bottom.G) + Math.Abs(top.B - bottom.B) > 30, "the bar is one flat colour");
            Raylib.UnloadImageColors(colors);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
