using Xunit;

namespace Tolva.Tests.Tower;

public class LevelWindowTests
{
    [Theory]
    [InlineData(20, 0, 19)]
    [InlineData(26, 0, 25)]
    [InlineData(100, 74, 99)]
    public void Init_shows_at_most_26_rings_from_the_top(int layers, int bottom, int top)
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), layers);
        level.Init();

        Assert.Equal(layers, level.Layers.Count);
        Assert.Equal(bottom, level.BottomVisible);
        Assert.Equal(top, level.TopVisible);
        for (int k = 0; k < layers; k++)
            Assert.Equal(k >= bottom, level.Layers[k].SceneObject.ActiveSelf);
    }
}
