using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Tower;

/// <summary>The softened first levels, built beside the same towers as generated (the switch off, the same seed).</summary>
public sealed class GentleStartTests
{
    private static FragmentType[][] Tower(int level, int seed, bool gentle)
    {
        using var h = new GameplayHarness(c => c.GentleStart = gentle, new GameLaunchOptions { Seed = seed, Level = level });
        // Top first, as the player meets the rings.
        return h.Level.Layers.AsEnumerable().Reverse().Select(r => r.Fragments.Select(f => f.Type).ToArray()).ToArray();
    }

    private static float Share(FragmentType[] ring) => (float)ring.Count(t => t == FragmentType.Obstacle) / ring.Length;

    private static bool AllGlass(FragmentType[] ring) => ring.All(t => t == FragmentType.Glass);

    [Theory]
    [InlineData(1, 3)]
    [InlineData(6, 4)]
    [InlineData(10, 5)]
    public void A_softened_tower_is_the_generated_one_with_its_opening_and_most_obstacle_rings_turned_to_glass(int level, int seed)
    {
        var generated = Tower(level, seed, gentle: false);
        var softened = Tower(level, seed, gentle: true);

        Assert.Equal(generated.Length, softened.Length);
        Assert.All(softened.Take(GentleStart.OpeningRings), ring => Assert.True(AllGlass(ring)));
        for (int i = 0; i < softened.Length; i++)
            Assert.True(AllGlass(softened[i]) || softened[i].SequenceEqual(generated[i]), $"ring {i} from the top was changed other than to glass");
        float kept = softened.Skip(GentleStart.OpeningRings).Sum(Share);
        float before = generated.Skip(GentleStart.OpeningRings).Sum(Share);
        Assert.True(kept < before / 3, $"{kept} rings' worth of obstacles kept of {before}");
    }

    [Fact]
    public void On_average_a_tower_keeps_its_levels_budget_of_obstacles()
    {
        const int level = 8;
        var kept = Enumerable.Range(0, 12).Select(seed => Tower(level, seed, gentle: true).Skip(GentleStart.OpeningRings).Sum(Share)).ToList();

        Assert.InRange(kept.Average(), GentleStart.ObstacleBudget(level) * 0.6f, GentleStart.ObstacleBudget(level) * 1.4f);
    }

    [Fact]
    public void The_budget_grows_level_by_level_until_the_towers_are_as_generated()
    {
        var budgets = Enumerable.Range(1, 40).Select(GentleStart.ObstacleBudget).ToList();
        Assert.All(budgets.Zip(budgets.Skip(1)), pair => Assert.True(pair.Second > pair.First));

        // Far enough on, every tower has less than its budget and is left as built.
        Assert.Equal(Tower(30, 7, gentle: false), Tower(30, 7, gentle: true));
    }
}
