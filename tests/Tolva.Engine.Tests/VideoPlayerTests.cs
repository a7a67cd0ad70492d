using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>The video player stand-in: opening a source, playing, and clips shipped as resources.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-video-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public VideoPlayerTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Promo"));
        File.WriteAllBytes(Path.Combine(_folder, "Promo", "teaser.mp4"), [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70]);
        File.WriteAllBytes(Path.Combine(_folder, "Promo", "empty.webm"), []);
        _host = new HeadlessHost(new EngineOptions { ResourceFolder = _folder, RethrowExceptions = true, LogToConsole = false });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private VideoPlayer NewPlayer() => new SceneObject("Player").AddComponent<VideoPlayer>();

    [Theory]
    [InlineData("Promo/teaser", true)]
    [InlineData("Promo/empty", false)]
    public void A_clip_prepares_on_the_next_frame_when_its_file_has_content(string path, bool opens)
    {
        var clip = _host.Context.Resources.Load<VideoClip>(path);
        Assert.NotNull(clip);
        var player = NewPlayer();
        player.Clip = clip;

        player.Prepare();
        Assert.False(player.IsPrepared);
        _host.StepFrames(3);

        Assert.Equal(opens, player.IsPrepared);
        Assert.Equal(!opens, _host.Log.Contains("cannot be opened"));
    }

    [Fact]
    public void Playing_an_unprepared_file_prepares_it_first_and_stop_ends_playback()
    {
        var player = NewPlayer();
        player.Url = Path.Combine(_folder, "Promo", "teaser.mp4");

        player.Play();
        Assert.False(player.IsPlaying);
        _host.StepFrame();
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
        Assert.Equal((VideoPlayer.OutputWidth, VideoPlayer.OutputHeight), (player.Texture.Width, player.Texture.Height));

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.True(player.IsPrepared);
    }

    [Fact]
    public void A_missing_file_never_prepares()
    {
        var player = NewPlayer();
        player.Url = Path.Combine(_folder, "Promo", "gone.mp4");
        player.Play();
        _host.StepFrames(10);

        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Null(_host.Context.Resources.Load<VideoClip>("Promo/gone"));
    }
}
