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

    [Theory]
    [InlineData(11, 2.53f)]   // past the even levels the budget grows by 15 % a level...
    [InlineData(13, 3.96f)]   // ...so these towers are still far softer than as generated
    public void A_few_levels_past_the_even_ones_a_tower_keeps_a_few_rings_of_obstacles_not_all(int level, float rings)
    {
        var kept = Enumerable.Range(0, 8).Select(seed => Tower(level, seed, gentle: true).Skip(GentleStart.OpeningRings).Sum(Share)).ToList();
        float generated = Tower(level, 0, gentle: false).Skip(GentleStart.OpeningRings).Sum(Share);

        Assert.True(rings < generated / 2, $"the generated tower has only {generated} rings' worth");
        Assert.InRange(kept.Average(), rings * 0.6f, rings * 1.4f);
    }

    [Fact]
    public void The_budget_grows_level_by_level_until_the_towers_are_as_generated()
    {
        var budgets = Enumerable.Range(1, 40).Select(GentleStart.ObstacleBudget).ToList();
        Assert.All(budgets.Zip(budgets.Skip(1)), pair => Assert.True(pair.Second > pair.First));

        // Far enough on, every tower has less than its budget and is left as built.
        Assert.Equal(Tower(30, 7, gentle: false), Tower(30, 7, gentle: true));
    }
    [Fact]
    public void The_opening_is_eight_rings_of_glass_and_the_rings_below_are_kept_as_the_budget_allows()
    {
        // Nine rings of two obstacles in nine: below the opening, 0.22 rings' worth against the
        // first level's budget of 0.2, so the ninth ring keeps its obstacles nine times in ten.
        int keptNinth = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            using var tower = new TowerHost(seed);
            var level = TowerHost.NewLevel(TowerHost.ShapeOf("Plain", 9));
            var section = new Tolva.Engine.SceneObject("Section", level.SceneObject);
            var rings = Enumerable.Range(0, 9).Select(_ =>
            {
                var ring = TowerHost.Load(Pattern.LayerTemplatePath).Instantiate<Layer>(section.Transform);
                ring.CreateLayer(level.shape!);
                ring.SetupLayer([2, 6], FragmentType.Obstacle);
                return ring;
            }).ToList();

            GentleStart.Soften(level, 1);

            Assert.All(rings.Take(GentleStart.OpeningRings), ring => Assert.All(ring.Fragments, f => Assert.Equal(FragmentType.Glass, f.Type)));
            var ninth = rings[^1].Fragments.Select(f => f.Type).ToArray();
            if (ninth.Contains(FragmentType.Obstacle))
            {
                Assert.Equal(2, ninth.Count(t => t == FragmentType.Obstacle));
                keptNinth++;
            }
        }
        Assert.InRange(keptNinth, 6, 10);
    }
}
