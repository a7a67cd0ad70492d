using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>Odd tuning values from outside must still give a playable level.</summary>
public sealed class BadTuningTests
{
    [Theory]
    [InlineData(200, 10, 20)]
    [InlineData(-5, -1, 20)]
    [InlineData(0, 0, 0)]
    public void Odd_level_budgets_still_build_a_playable_tower_on_a_stage_ring(int minLayers, int maxLayers, int superCombo)
    {
        using var h = new GameplayHarness(c => { c.MinLayers = minLayers; c.MaxLayers = maxLayers; c.SuperCombo = superCombo; });
        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.NotNull(h.Level.StageLayer);
        Assert.True(h.Level.StageLayer.stageLayer);
        Assert.Equal(h.Level.Layers.Count, h.Gameplay.TotalLayer);
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepUntil(() => h.Gameplay.State is WinState, 60 * 60, "a win");
    }
}
