using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Actors;

/// <summary>The gun's overheat bar: hidden by the gun, and its fill and full-charge rule.</summary>
public sealed class OverheatBarTests
{
    [Theory]
    [InlineData(-0.5f, 0f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(0.4f, 0.4f, false)]
    [InlineData(0.999f, 0.999f, false)]
    [InlineData(1f, 1f, true)]
    [InlineData(3f, 1f, true)]
    public void The_fill_is_the_value_in_0_to_1_and_a_full_bar_stays_charged(float value, float fill, bool full)
    {
        using var h = new GameplayHarness();
        var bar = h.Gun.overheatBar!;
        Assert.False(bar.SceneObject.ActiveSelf, "the gun hides the bar");

        bar.SetValue(value);
        Assert.Equal(fill, bar.imgFill!.FillAmount, 4);
        Assert.Equal(full, bar.fullCharge);
        Assert.Equal(full, bar.vfxFull!.ActiveSelf);

        // Nothing clears a full charge again.
        bar.SetValue(0.2f);
        Assert.Equal(0.2f, bar.imgFill.FillAmount, 4);
        Assert.Equal(full, bar.fullCharge);
        Assert.Equal(full, bar.vfxFull.ActiveSelf);
    }

    [Fact]
    public void The_super_combo_turns_the_fill_red_and_back_to_white()
    {
        using var h = new GameplayHarness();
        var bar = h.Gun.overheatBar!;
        bar.SuperCombo(true);
        Assert.Equal(new Color(1, 0, 0), bar.imgFill!.Color);
        bar.SuperCombo(false);
        Assert.Equal(Color.White, bar.imgFill.Color);
    }
}
