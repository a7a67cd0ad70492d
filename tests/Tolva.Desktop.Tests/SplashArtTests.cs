using Raylib_cs;

namespace Tolva.Desktop.Tests;

/// <summary>The title card's picture ships as a file so that start-up need not ray-cast it.</summary>
public sealed class SplashArtTests
{
    [Fact]
    public unsafe void The_shipped_picture_is_the_painting_pixel_for_pixel()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", SplashArt.ResourcePath + ".png");
        Assert.True(File.Exists(path), $"no picture at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((SplashArt.Width, SplashArt.Height), (image.Width, image.Height));
            var shipped = new ReadOnlySpan<byte>(image.Data, SplashArt.Width * SplashArt.Height * 4);
            // A change to the painting needs the file made again from it.
            Assert.True(shipped.SequenceEqual(SplashArt.Paint(SplashArt.Palette.Classic)), "the shipped title card differs from its painting");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_picture_decoded_while_the_window_opens_is_the_file_the_title_card_draws()
    {
        using var host = new Tolva.Engine.HeadlessHost();
        GameStartup.Register(host.Context);
        var card = SplashArt.Sprite(host.Context.Resources);
        // Another path would leave the early decoding unused and the card decoded in its first frame.
        Assert.Equal(DesktopHost.TitlePicturePath, card.Texture.FilePath);
        Assert.True(File.Exists(DesktopHost.TitlePicturePath));
    }
}
