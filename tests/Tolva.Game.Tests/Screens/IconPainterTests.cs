using System.Numerics;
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
}
