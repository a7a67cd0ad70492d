using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Services;

/// <summary>The house ad's pictures, painted once per process on a worker and worn by every run of the game.</summary>
public sealed class HouseAdArtTests
{
    private static Sprite[] Pictures() =>
        [HouseAdArt.Poster, HouseAdArt.Sky, HouseAdArt.Planet(0), HouseAdArt.Planet(1), HouseAdArt.Planet(2), HouseAdArt.Ball, HouseAdArt.Icon];

    [Fact]
    public void Each_run_gets_textures_of_its_own_over_the_same_finished_pictures_however_many_ask_at_once()
    {
        // Runs asking while the worker may still be painting must all see the finished pictures.
        HouseAdArt.PaintAhead();
        var runs = Enumerable.Range(0, 4).AsParallel().Select(_ =>
        {
            using var host = new HeadlessHost();
            return Pictures();
        }).ToArray();

        var first = runs[0];
        Assert.Equal(7, first.Select(p => p.Texture).Distinct().Count());
        foreach (var picture in first)
        {
            var texture = picture.Texture;
            Assert.Equal(texture.Width * texture.Height * 4, texture.Pixels!.Length);
            Assert.Contains(texture.Pixels, b => b != 0);
        }
        foreach (var run in runs.Skip(1))
            for (int i = 0; i < first.Length; i++)
            {
                Assert.NotSame(first[i].Texture, run[i].Texture);
                Assert.Equal(first[i].Name, run[i].Name);
                Assert.Equal(first[i].Texture.Pixels, run[i].Texture.Pixels);
            }
    }
}
