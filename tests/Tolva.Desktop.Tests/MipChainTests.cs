namespace Tolva.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2048, 2048, 12, 2048 * 2048 + 1024 * 1024 + 512 * 512 + 256 * 256 + 128 * 128 + 64 * 64 + 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1)]
    [InlineData(480, 760, 10, 480 * 760 + 240 * 380 + 120 * 190 + 60 * 95 + 30 * 47 + 15 * 23 + 7 * 11 + 3 * 5 + 1 * 2 + 1 * 1)]
    [InlineData(1, 256, 9, 256 + 128 + 64 + 32 + 16 + 8 + 4 + 2 + 1)] // a side of one stays one
    public void A_full_chain_halves_each_side_down_to_one_pixel(int width, int height, int levels, int pixels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(pixels * 3, MipChain.Size(width, height, 3));
        Assert.Equal(pixels * 3, MipChain.Build(new byte[width * height * 3], width, height, 3).Length);
    }

    [Fact]
    public void Each_level_averages_two_by_two_blocks_of_the_one_above_channel_by_channel()
    {
        // 4x2, two channels: the first channel rises left to right, the second is the coverage of a glyph edge.
        byte[] image =
        [
            0, 255,   40, 255,   100, 0,   200, 0,
            20, 255,  60, 255,   100, 0,   201, 0,
        ];

        var chain = MipChain.Build(image, 4, 2, 2);

        Assert.Equal(image, chain[..16]);
        Assert.Equal(new byte[] { 30, 255, 150, 0 }, chain[16..20]);  // 2x1: rounded averages
        Assert.Equal(new byte[] { 90, 128 }, chain[20..22]);          // 1x1
        Assert.Equal(22, chain.Length);
    }

    [Theory]
    [InlineData(3, 2, new byte[] { 10, 30, 250, 50, 70, 250 }, new byte[] { 40 })]          // the odd third column drops out
    [InlineData(1, 4, new byte[] { 0, 100, 200, 255 }, new byte[] { 50, 228, 139 })]       // a column of one reads itself, never past the row
    public void Odd_and_single_pixel_sides_stay_inside_the_image(int width, int height, byte[] image, byte[] smaller)
    {
        var chain = MipChain.Build(image, width, height, 1);

        Assert.Equal(image.Concat(smaller).ToArray(), chain);
    }

    [Fact]
    public void Too_little_data_or_room_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, 4));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[16], 2, 2, 4, new byte[16]));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[4], 0, 1, 4));
    }
}
