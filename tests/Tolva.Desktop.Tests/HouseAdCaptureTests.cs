/*
 * Runs the game under a virtual display with a rewarded house ad, then checks two kinds of
 * evidence: pixels of the capture taken after 200 frames, and the events in analytics.jsonl. The
 * test is skipped where xvfb-run is missing.
 */
using Raylib_cs;

namespace Tolva.Desktop.Tests;

/// <summary>The game started through its start-up shows a house ad over the play field.</summary>
public sealed class HouseAdCaptureTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-ad-test-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public unsafe void A_rewarded_video_plays_over_the_game_with_its_banner_and_is_logged()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        var png = Path.Combine(_folder, "rewarded.png");
        var data = Path.Combine(_folder, "data");

        var result = DesktopProcess.Run(["--data-dir", data, "--show-ad", "rewarded", "--screenshot", png, "--frames", "200"], underXvfb: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var image = Raylib.LoadImage(png);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            // Takes fractions of the picture, so the points hold at any window size. At 540x960,
            // (0.55, 0.85) is column 297 of row 816, index 816 * 540 + 297 = 440937.
            Color At(float x, float y) => colors[(int)(y * image.Height) * image.Width + (int)(x * image.Width)];
            // The white banner at the foot, over where the tower stands, and the night sky above it.
            var banner = At(0.55f, 0.85f);
            var sky = At(0.1f, 0.3f);
            Raylib.UnloadImageColors(colors);
            Assert.True(banner is { R: > 240, G: > 240, B: > 240 }, $"banner pixel {banner.R},{banner.G},{banner.B}");
            Assert.True(sky.B > sky.G + 20 && sky.R < 120, $"sky pixel {sky.R},{sky.G},{sky.B}");
        }
        finally { Raylib.UnloadImage(image); }
        var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
        // Matched as raw text, so the order of the JSON properties and the lack of spaces count
        // too.
        Assert.Contains("\"name\":\"ad_rw_shown\",\"parameters\":{\"place\":\"preview\"}", analytics);
        Assert.Contains("\"name\":\"level_1_start\"", analytics);
    }

    public void Dispose()
    {
        // A skipped run leaves no folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
