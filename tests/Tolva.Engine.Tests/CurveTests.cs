using Xunit;

namespace Tolva.Engine.Tests;

public sealed class CurveTests
{
    // Keys (0, 0) and (2, 4) with slope 2 on both sides: the curve is the straight line y = 2t.
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2f, 4f)]
    [InlineData(9f, 4f)]
    public void A_curve_passes_through_its_keys_follows_their_slopes_and_holds_flat_outside(float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(2, 4, 2, 2), new Keyframe(0, 0, 2, 2));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void A_second_key_at_a_taken_time_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(new Keyframe(1, 1)));
        Assert.Equal(0, curve.AddKey(new Keyframe(0, 5)));
        Assert.Equal(-1, curve.AddKey(new Keyframe(1, 7)));
        Assert.Equal([new Keyframe(0, 5), new Keyframe(1, 1)], curve.Keys);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }
}
