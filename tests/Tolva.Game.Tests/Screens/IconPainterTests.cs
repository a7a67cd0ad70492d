using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Screens;

public sealed class IconPainterTests
{
    [Theory]
    [InlineData(16, 0.5f)]
    [InlineData(128, -0.25f)]
    [InlineData(37, 0f)]
    public void Every_row_is_painted_in_its_place_white_with_the_shapes_cover(int size, float edge)
    {
        // Inside above the line y = edge, outside below it (y runs downward).
        var sprite = IconPainter.Paint("Half", size, p => p.Y - edge);
        var pixels = sprite.Texture.Pixels!;
        float edgeRow = (edge + 1) / 2 * size - 0.5f;
        for (int y = 0; y < size; y++)
        {
            byte expected = y < edgeRow - 1 ? (byte)255 : y > edgeRow + 1 ? (byte)0 : pixels[y * size * 4 + 3];
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                Assert.Equal((255, 255, 255), (pixels[i], pixels[i + 1], pixels[i + 2]));
                Assert.True(pixels[i + 3] == expected, $"row {y}, column {x}: alpha {pixels[i + 3]}, the row's {expected}");
            }
        }
        // The edge runs down the rows: opaque at the top, clear at the bottom.
        Assert.Equal(255, pixels[3]);
        Assert.Equal(0, pixels[(size * size - 1) * 4 + 3]);
    }

    public static TheoryData<string> RegisteredIcons() =>
    [
        InterfaceIcons.Shop, InterfaceIcons.Spinner, InterfaceIcons.Star, InterfaceIcons.Sound, InterfaceIcons.Vibration, InterfaceIcons.Close, InterfaceIcons.Play,
        InterfaceIcons.Slash, InterfaceIcons.Coin, InterfaceIcons.Check, InterfaceIcons.Home,
        PlayFlowArt.Ring, PlayFlowArt.Disc, PlayFlowArt.Lock, PlayFlowArt.Hand, PlayFlowArt.Ripple,
    ];

    [Theory]
    [MemberData(nameof(RegisteredIcons))]
    public async Task An_icon_painted_ahead_is_taken_by_its_load_and_is_the_picture_its_load_would_paint(string path)
    {
        byte[] OnLoad()
        {
            using var host = new HeadlessHost();
            GameStartup.Register(host.Context);
            return host.Context.Resources.Load<Sprite>(path)!.Texture.Pixels!;
        }
        var painted = OnLoad();

        using var host = new HeadlessHost();
        GameStartup.Register(host.Context);
        await IconPainter.PaintAhead(host.Context);
        int ahead = IconPainter.PaintedAhead(host.Context);
        var sprite = host.Context.Resources.Load<Sprite>(path)!;
        Assert.Equal(ahead - 1, IconPainter.PaintedAhead(host.Context));
        Assert.Equal(painted, sprite.Texture.Pixels);
    }
}
