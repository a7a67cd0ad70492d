using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Core;

public sealed class TolvaUtilsTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(9, 6)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void A_random_sample_takes_distinct_elements_clamped_to_the_sequence(int asked, int expected)
    {
        using var host = new HeadlessHost();
        var source = new[] { 1, 2, 3, 4, 5, 6 };
        var sample = TolvaUtils.GetRandomElements(source, asked);
        Assert.Equal(expected, sample.Count);
        Assert.Equal(expected, sample.Distinct().Count());
        Assert.All(sample, e => Assert.Contains(e, source));
    }

    [Fact]
    public void Samples_are_uniform_and_in_random_order()
    {
        using var host = new HeadlessHost();
        var source = new[] { 'a', 'b', 'c', 'd' };
        var firsts = new Dictionary<char, int>();
        var orders = new HashSet<string>();
        for (int i = 0; i < 4000; i++)
        {
            var all = TolvaUtils.GetRandomElements(source, 10);
            orders.Add(new string(all.ToArray()));
            var one = TolvaUtils.GetRandomElement(source);
            firsts[one] = firsts.GetValueOrDefault(one) + 1;
        }
        // 24 orders of four; each element about a quarter of the single picks.
        Assert.Equal(24, orders.Count);
        Assert.All(source, c => Assert.InRange(firsts[c], 850, 1150));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(30)]
    public void A_random_element_is_the_first_of_a_random_sample_drawn_the_same_way(int size)
    {
        // Seeded runs must build the same levels whichever way a single pick is made.
        List<int> Draws(Func<int[], int> pick)
        {
            using var host = new HeadlessHost();
            GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 77 });
            var source = Enumerable.Range(100, size).ToArray();
            var picks = Enumerable.Range(0, 200).Select(_ => pick(source)).ToList();
            picks.Add(GameRandom.Range(0, int.MaxValue));
            return picks;
        }

        var sampled = Draws(s => TolvaUtils.GetRandomElements(s, 1)[0]);
        Assert.Equal(sampled, Draws(s => TolvaUtils.GetRandomElement(s)));
        Assert.Equal(sampled, Draws(s => TolvaUtils.GetRandomElement(s.Select(x => x))));
        Assert.True(sampled.Take(200).Distinct().Count() == Math.Min(size, 200));
    }

    [Fact]
    public void The_random_element_of_an_empty_sequence_is_the_default()
    {
        using var host = new HeadlessHost();
        Assert.Null(TolvaUtils.GetRandomElement(new List<string>()));
        Assert.Equal(0, TolvaUtils.GetRandomElement(Array.Empty<int>()));
    }

    public static TheoryData<IEnumerable<int>?, bool> Sequences => new()
    {
        { null, true },
        { new List<int>(), true },
        { new[] { 7 }, false },
        { Enumerable.Range(0, 0).Select(i => i), true },
        { Enumerable.Range(0, 2).Select(i => i), false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Empty_means_absent_or_yielding_nothing(IEnumerable<int>? sequence, bool empty) =>
        Assert.Equal(empty, TolvaUtils.IsNullOrEmpty(sequence));

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(-720f, 0f)]
    [InlineData(720f, 360f)]
    [InlineData(360f, 360f)]
    [InlineData(725f, 5f)]
    [InlineData(90f, 90f)]
    public void Angles_wrap_into_0_to_360_keeping_360_itself(float angle, float expected) =>
        Assert.Equal(expected, MathUtils.Clamp360(angle), 3);

    [Theory]
    [InlineData(100f, 1000)]
    [InlineData(0f, 0)]
    public void A_certain_chance_always_holds_and_no_chance_never_does(float percent, int expected)
    {
        using var host = new HeadlessHost();
        int hits = 0;
        for (int i = 0; i < 1000; i++) if (TolvaUtils.RandomPercentage(percent)) hits++;
        Assert.Equal(expected, hits);
    }

    [Theory]
    [InlineData(1f, 9f, 1, "0:0 1:9 2:2")]     // a key at that very time: overwritten
    [InlineData(1.5f, 9f, 0, "0:0 1:1 1.5:9 2:2")]   // a new time: added in order
    [InlineData(0.99999f, 9f, 0, "0:0 0.99999:9 1:1 2:2")] // near is not equal
    public void A_key_is_added_or_overwrites_the_key_at_exactly_its_time(float time, float value, int expected, string keys)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 2));
        Assert.Equal(expected, TolvaUtils.AddOrEditKeyFrame(curve, new Keyframe(time, value)));
        Assert.Equal(keys, string.Join(' ', curve.Keys.Select(k => FormattableString.Invariant($"{k.Time}:{k.Value}"))));
        Assert.Equal(value, curve.Evaluate(time));
    }
}
