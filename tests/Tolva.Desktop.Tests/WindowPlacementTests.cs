using Raylib_cs;

namespace Tolva.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-window-test-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public void A_saved_placement_is_read_back()
    {
        var placement = new WindowPlacement(-300, 45, 600, 1040);

        Assert.True(placement.TrySave(_folder));

        Assert.Equal(placement, WindowPlacement.Load(_folder));
        Assert.False(File.Exists(Path.Combine(_folder, WindowPlacement.FileName + ".tmp")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"x\": 1, \"y\": 2,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 20, \"height\": 900 }")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 540, \"height\": -4 }")]
    public void A_missing_broken_or_unplayable_placement_reads_as_none(string? text)
    {
        if (text is not null) File.WriteAllText(Path.Combine(_folder, WindowPlacement.FileName), text);

        Assert.Null(WindowPlacement.Load(_folder));
    }

    [Theory]
    [InlineData(100, 100, true)]       // on the first monitor
    [InlineData(2100, 300, true)]      // on the second, to the right
    [InlineData(-500, 100, true)]      // hanging off the left edge, its right end still on the first
    [InlineData(100, 1500, false)]     // below every monitor
    [InlineData(5000, 100, false)]     // where a monitor unplugged since used to be
    [InlineData(100, -200, false)]     // title bar above the top edge
    public void A_placement_is_used_again_only_where_its_title_bar_can_be_reached(int x, int y, bool reachable)
    {
        ScreenRect[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

        Assert.Equal(reachable, new WindowPlacement(x, y, 540, 960).IsReachableOn(monitors));
    }

    [SkippableFact]
    public void The_window_opens_at_the_remembered_size_and_is_remembered_on_exit()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        new WindowPlacement(0, 0, 432, 768).TrySave(_folder);
        var png = Path.Combine(_folder, "capture.png");

        var result = DesktopProcess.Run(["--data-dir", _folder, "--screenshot", png, "--frames", "5"], underXvfb: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var image = Raylib.LoadImage(png);
        try { Assert.Equal((432, 768), (image.Width, image.Height)); }
        finally { Raylib.UnloadImage(image); }
        var saved = WindowPlacement.Load(_folder);
        Assert.NotNull(saved);
        Assert.Equal((432, 768), (saved.Width, saved.Height));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
