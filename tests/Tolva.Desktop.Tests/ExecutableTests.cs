using Tolva;
using Raylib_cs;

namespace Tolva.Desktop.Tests;

public sealed class ExecutableTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-desktop-test-" + Guid.NewGuid().ToString("N"));

    [SkippableTheory]
    [InlineData(null, DesktopHost.DefaultWidth, DesktopHost.DefaultHeight)]
    [InlineData("900x700", 900, 700)]
    public unsafe void A_capture_under_Xvfb_is_a_window_sized_picture_of_the_game(string? window, int width, int height)
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        var png = Path.Combine(_folder, "capture.png");
        string[] size = window is null ? [] : ["--window", window];

        var result = DesktopProcess.Run(["--data-dir", Path.Combine(_folder, "data"), "--screenshot", png, "--frames", "30", .. size], underXvfb: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        Assert.True(File.Exists(png), "no PNG was written");
        // The play field logs the start of its level: the capture is of the game, not of an empty window.
        Assert.Contains("[Warning] Start", File.ReadAllText(Path.Combine(_folder, "data", GameStartup.LogFileName)));
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            var colors = Raylib.LoadImageColors(image);
            var distinct = new HashSet<(byte, byte, byte)>();
            for (int i = 0; i < image.Width * image.Height; i += 97) distinct.Add((colors[i].R, colors[i].G, colors[i].B));
            Raylib.UnloadImageColors(colors);
            // A drawn scene has a backdrop gradient, lit faces and text: far more than a handful of colours.
            Assert.True(distinct.Count > 50, $"only {distinct.Count} colours: the capture looks blank");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public unsafe void The_title_card_shows_unchanged_from_its_first_frame_while_the_game_is_made_beneath_it()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        // Frame 1 is the card alone; by frame 10 the managers, the shader warm-up draws, the play
        // field and the home screen have been made under it, long before it fades.
        var pictures = new List<byte[]>();
        foreach (var frames in new[] { 1, 10 })
        {
            var png = Path.Combine(_folder, $"card-{frames}.png");
            var result = DesktopProcess.Run(["--data-dir", Path.Combine(_folder, $"data-{frames}"), "--screenshot", png, "--frames", $"{frames}"], underXvfb: true);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
            var image = Raylib.LoadImage(png);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                pictures.Add(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
            }
            finally { Raylib.UnloadImage(image); }
        }
        Assert.True(pictures[0].AsSpan().SequenceEqual(pictures[1]), "the title card changed between its first and tenth frame");
    }

    [Fact]
    public void Without_a_display_it_says_so_on_one_line_and_exits_with_1()
    {
        var result = DesktopProcess.Run(["--data-dir", Path.Combine(_folder, "data")], underXvfb: false, start =>
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(1, result.ExitCode);
        var lines = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(DesktopHost.NoDisplayMessage, Assert.Single(lines));
        Assert.Contains("xvfb-run", lines[0]);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_refused_on_one_line()
    {
        var blocker = Path.Combine(_folder, "a-file");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(blocker, "");

        // Checked before the window opens, so this holds with or without a display.
        var result = DesktopProcess.Run(["--data-dir", Path.Combine(blocker, "data")], underXvfb: false, start => start.Environment["DISPLAY"] = ":0");

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("Tolva cannot keep its files in", Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData(2, "--no-such-flag")]
    [InlineData(0, "--help")]
    public void Usage_is_printed_for_help_and_for_unknown_flags(int exitCode, string flag)
    {
        var result = DesktopProcess.Run([flag], underXvfb: false);

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains("Usage: Tolva.Desktop", result.Output + result.Errors);
        Assert.Contains("--screenshot FILE", result.Output + result.Errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
