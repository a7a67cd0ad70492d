using Tolva.Engine;
using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>The shapes of the easing curves, as an animation shows them.</summary>
public sealed class EaseTests
{
    private static float F(Ease ease, float t) => Easing.Evaluate(ease, t);

    private static readonly float[] Steps = Enumerable.Range(0, 41).Select(i => i / 40f).ToArray();

    public static TheoryData<Ease> All => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(All))]
    public void Every_curve_starts_at_the_start_ends_at_the_end_and_holds_outside(Ease ease)
    {
        Assert.Equal(0f, F(ease, 0f), 5);
        Assert.Equal(1f, F(ease, 1f), 5);
        Assert.Equal(0f, F(ease, -0.5f), 5);
        Assert.Equal(1f, F(ease, 1.5f), 5);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBounce)]
    public void The_plain_curves_never_leave_the_range_and_never_run_back(Ease ease)
    {
        float last = 0;
        foreach (float t in Steps)
        {
            float v = F(ease, t);
            Assert.InRange(v, 0f, 1f);
            if (ease != Ease.OutBounce) Assert.True(v >= last - 1e-6f, $"{ease} runs back at {t}: {last} then {v}");
            last = v;
        }
    }

    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    public void An_out_curve_is_its_in_curve_played_backwards(Ease inward, Ease outward)
    {
        foreach (float t in Steps) Assert.Equal(1f - F(inward, 1f - t), F(outward, t), 4);
    }

    [Theory]
    [InlineData(Ease.InOutQuad, Ease.InQuad)]
    [InlineData(Ease.InOutCubic, Ease.InCubic)]
    [InlineData(Ease.InOutSine, null)]
    public void An_in_out_curve_is_half_way_at_half_time_and_its_halves_mirror(Ease ease, Ease? firstHalf)
    {
        Assert.Equal(0.5f, F(ease, 0.5f), 5);
        foreach (float t in Steps) Assert.Equal(1f, F(ease, t) + F(ease, 1f - t), 4);
        // Its first half is the in curve squeezed into half the time.
        if (firstHalf is { } inward)
            foreach (float t in Steps.Where(t => t <= 0.5f)) Assert.Equal(F(inward, 2 * t) / 2, F(ease, t), 4);
    }

    [Theory]
    [InlineData(0.25f, 0.0625f, 0.4375f, 0.015625f, 0.578125f)]
    [InlineData(0.5f, 0.25f, 0.75f, 0.125f, 0.875f)]
    public void The_power_curves_follow_their_powers(float t, float inQuad, float outQuad, float inCubic, float outCubic)
    {
        Assert.Equal(t, F(Ease.Linear, t), 5);
        Assert.Equal(inQuad, F(Ease.InQuad, t), 5);
        Assert.Equal(outQuad, F(Ease.OutQuad, t), 5);
        Assert.Equal(inCubic, F(Ease.InCubic, t), 5);
        Assert.Equal(outCubic, F(Ease.OutCubic, t), 5);
    }

    [Fact]
    public void Back_overshoots_by_a_tenth_elastic_swings_about_the_end_and_bounce_lands_three_times_first()
    {
        // Back: about 10 % past the end (out) or before the start (in), at a third of the way from that end.
        Assert.Equal(1.1f, Steps.Max(t => F(Ease.OutBack, t)), 1);
        Assert.Equal(-0.1f, Steps.Min(t => F(Ease.InBack, t)), 1);
        Assert.True(F(Ease.OutBack, 0.6f) > 1f);
        Assert.True(F(Ease.InBack, 0.4f) < 0f);

        // Elastic: past the end early, then swings about it, dying out.
        var elastic = Steps.Select(t => F(Ease.OutElastic, t)).ToArray();
        Assert.True(elastic.Max() > 1.3f, $"elastic peaks at {elastic.Max()}");
        Assert.Contains(elastic, v => v < 1f && v > 0.8f);
        Assert.InRange(F(Ease.OutElastic, 0.9f), 0.99f, 1.01f);

        // Bounce: touches the end at 1/2.75, 2/2.75 and 2.5/2.75 of the time, lower in between.
        foreach (float touch in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f })
            Assert.Equal(1f, F(Ease.OutBounce, touch), 3);
        Assert.Equal(0.75f, F(Ease.OutBounce, 1.5f / 2.75f), 3);
        Assert.Equal(0.9375f, F(Ease.OutBounce, 2.25f / 2.75f), 3);
        Assert.Equal(0.984375f, F(Ease.OutBounce, 2.625f / 2.75f), 3);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(1, 0f)]
    public void A_punch_swings_out_dies_away_and_ends_at_rest(int vibrato, float elasticity)
    {
        var curve = Steps.Select(t => Easing.Punch(t, vibrato, elasticity)).ToArray();
        Assert.Equal(0f, curve[0], 5);
        Assert.Equal(0f, curve[^1], 5);
        Assert.True(curve.Max() > 0.5f);
        if (elasticity == 0) Assert.All(curve, v => Assert.True(v >= -1e-6f));
        else Assert.True(curve.Min() < -0.3f, "it swings back through rest");
        // The swings shrink: the first quarter holds the largest.
        Assert.True(curve[..10].Max(MathF.Abs) >= curve[30..].Max(MathF.Abs));
    }

    [Theory]
    [InlineData(0.075f, 1f)]        // first crossing of the end
    [InlineData(0.1f, 1.25f)]       // its first swing a quarter past it
    [InlineData(0.25f, 0.9116f)]    // back under, by less each time
    [InlineData(0.5f, 1.0156f)]
    public void Elastic_swings_about_the_end_every_three_tenths_and_halves_every_tenth(float t, float expected)
    {
        Assert.Equal(expected, F(Ease.OutElastic, t), 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]      // held to a full swing back
    [InlineData(-1f, 0f)]
    public void A_punchs_backward_swings_are_its_elasticity_times_a_full_swing(float elasticity, float share)
    {
        foreach (float t in Steps)
        {
            float full = Easing.Punch(t, 3, 1f);
            Assert.Equal(full < 0 ? full * share : full, Easing.Punch(t, 3, elasticity), 5);
        }
    }
}
