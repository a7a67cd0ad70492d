using System.Security.Cryptography;
using Raylib_cs;

namespace Tolva.Desktop.Tests;

/// <summary>The screenshot tour walks the real game in its window and leaves one picture per moment.</summary>
public sealed class ScreenTourTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-tour-test-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void Every_moment_of_the_tour_is_saved_as_its_own_picture_with_something_drawn_on_it()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");

        var result = DesktopProcess.Run(["--tour", _folder], underXvfb: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var seen = new HashSet<string>();
        foreach (var moment in ScreenTour.Moments)
        {
            var png = Path.Combine(_folder, moment + ".png");
            Assert.True(File.Exists(png), $"no picture of '{moment}'");
            Assert.True(seen.Add(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(png)))), $"'{moment}' is the same picture as an earlier moment");
            int colours = DistinctColours(png);
            Assert.True(colours >= 24, $"'{moment}' looks blank: {colours} colours on a 16x16 grid");
        }
        // The turret stands behind the titles of the screens over a finished run: between the
        // title lines it is shaded so far that it does not show through.
        foreach (var (moment, top, bottom) in new[] { ("10-level-complete", 0.257f, 0.277f), ("13-revive", 0.295f, 0.325f) })
        {
            float brightest = Brightest(Path.Combine(_folder, moment + ".png"), 0.42f, 0.58f, top, bottom);
            Assert.True(brightest < 50, $"'{moment}': the turret shows through behind the title (luminance up to {brightest:0})");
        }
    }

    /// <summary>The highest luminance (0..255) in a box given as shares of the picture's width and height.</summary>
    private static unsafe float Brightest(string png, float left, float right, float top, float bottom)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            float brightest = 0;
            for (int y = (int)(top * image.Height); y < (int)(bottom * image.Height); y++)
            for (int x = (int)(left * image.Width); x < (int)(right * image.Width); x++)
            {
                var c = colors[y * image.Width + x];
                brightest = MathF.Max(brightest, 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B);
            }
            Raylib.UnloadImageColors(colors);
            return brightest;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Colours (to 5 bits a channel) at 256 points spread over the picture.</summary>
    private static unsafe int DistinctColours(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"'{png}' is not a picture");
            var colors = Raylib.LoadImageColors(image);
            var distinct = new HashSet<int>();
            for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                var c = colors[((2 * y + 1) * image.Height / 32) * image.Width + (2 * x + 1) * image.Width / 32];
                distinct.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | c.B >> 3);
            }
            Raylib.UnloadImageColors(colors);
            return distinct.Count;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
