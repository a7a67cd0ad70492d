/*
 * Checks how Gameplay builds a tower: which level drives generation, how many rings that level may
 * have, and how templates are drawn to fill its three sections. Two theories call the arithmetic
 * directly; the other tests open a TowerHost before making an assembler or scene object and
 * dispose it when they end. Sections and RingsOf read the placed objects from the scene, so they
 * work before Init, while Layers, Height and TopLayer are read only after it.
 */
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

public class LevelAssemblyTests
{
    /// <summary>
    /// The place within five levels decides the raise: a remainder of 4 gains one step, a multiple
    /// of 5 gains two, and other levels stay as they are. With a step of 2, level 9 becomes 11 and
    /// level 10 becomes 10 + 2 * 2 = 14, while 11 stays 11. A step of 0 turns the raise off.
    /// </summary>
    [Theory]
    [InlineData(9, 2, 11)]
    [InlineData(10, 2, 14)]
    [InlineData(11, 2, 11)]
    [InlineData(14, 3, 17)]
    [InlineData(9, 0, 9)]
    [InlineData(10, 0, 10)]
    public void Every_fourth_and_fifth_level_is_generated_harder(int level, int levelStep, int expected)
    {
        Assert.Equal(expected, Gameplay.GenerationLevel(level, levelStep));
    }

    /// <summary>
    /// The budget is min plus 5 rings for each level after the first, cut at max: level 10 gives 50
    /// + 9 * 5 = 95, and level 21 just reaches 150. Levels below 1 count as level 1. The floor
    /// applies after the growth, so a min of -10 gives -10 + 45 = 35 at level 10.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 150, 50)]
    [InlineData(10, 50, 150, 95)]
    [InlineData(21, 50, 150, 150)]
    [InlineData(60, 50, 150, 150)]
    [InlineData(-7, 50, 150, 50)]
    // Tuning from outside that makes no sense: the cap wins, and no level has fewer than 3 rings.
    [InlineData(1, 200, 100, 100)]
    [InlineData(30, 200, 100, 100)]
    [InlineData(1, -10, 150, 3)]
    [InlineData(10, -10, 150, 35)]
    [InlineData(1, 50, -5, 3)]
    [InlineData(5, -20, -1, 3)]
    [InlineData(1, 0, 0, 3)]
    // A remote value beyond any designed level: the tower stays buildable.
    [InlineData(2, int.MaxValue, int.MaxValue, Gameplay.MaximumBudget)]
    [InlineData(400, 50, 5000, Gameplay.MaximumBudget)]
    public void The_layer_budget_grows_with_the_level_within_its_bounds(int level, int min, int max, int expected)
    {
        Assert.Equal(expected, Gameplay.LayerBudget(level, min, max));
    }

    /// <summary>
    /// The stage is a Layer too but takes nothing from the ring budget, so it is left out; inactive
    /// rings still belong to the tower and are counted.
    /// </summary>
    private static int RingsOf(Level level) =>
        level.SceneObject.GetComponentsInChildren<Layer>(includeInactive: true).Count(l => !l.stageLayer);

    /// <summary>
    /// Looks at direct children only and keeps their order, so index 0 is the section placed first.
    /// </summary>
    private static List<Pattern> Sections(Level level)
    {
        var list = new List<Pattern>();
        for (int i = 0; i < level.Transform.ChildCount; i++)
            if (level.Transform.GetChild(i).SceneObject.GetComponent<Pattern>() is { } p) list.Add(p);
        return list;
    }

    [Fact]
    public void Level_1_places_three_sections_of_16_rings()
    {
        using var tower = new TowerHost();
        var assembler = TowerHost.NewAssembler();
        var level = assembler.NewRandomLevel(1, TowerHost.ShapeOf("Plain", 8));

        Assert.Equal(48, RingsOf(level));   // 50 / 3 per section; 2 rings of the budget are never placed
        Assert.All(Sections(level), p => Assert.True(p.numberLayer >= 1));
        // The 48 rings stand 0.9 apart, which gives the height of 43.2.
        level.Init();
        Assert.Equal(48, level.Layers.Count);
        Assert.Equal(43.2f, level.Height, 3);
    }

    [Fact]
    public void Sections_with_no_fitting_template_are_all_filler()
    {
        using var tower = new TowerHost();
        var assembler = TowerHost.NewAssembler();
        // An unlock level of 1000 is far above the 10 asked for below, so no template qualifies
        // and a single filler takes the whole of each section: 95 / 3 = 31 rings.
        foreach (var p in assembler.patternDataTestLong.Concat(assembler.patternDataTestShort)) p.unlockLevel = 1000;

        var level = assembler.RandomLevel(10, TowerHost.ShapeOf("Plain", 9));

        var sections = Sections(level);
        Assert.Equal(3, sections.Count);
        Assert.All(sections, s => Assert.IsType<PatternBlank>(s));
        Assert.All(sections, s => Assert.Equal(95 / 3, s.numberLayer));
    }

    [Fact]
    public void The_first_section_ends_up_on_top()
    {
        using var tower = new TowerHost();
        var assembler = TowerHost.NewAssembler();
        var level = assembler.NewRandomLevel(7, TowerHost.ShapeOf("Slim", 10));
        // Taken before Init, so the comparison is with the ring as it was placed. Layers runs from
        // bottom to top, so the ring placed first must come out last in it.
        var first = Sections(level)[0];
        var firstRing = first.Transform.GetChild(0).SceneObject.GetComponent<Layer>();

        level.Init();

        Assert.Same(firstRing, level.Layers[^1]);
        Assert.Same(level.Layers[^1], level.TopLayer);
    }

    [Fact]
    public void Picks_alternate_between_a_forced_long_pick_and_a_free_one()
    {
        using var tower = new TowerHost();
        var assembler = TowerHost.NewAssembler();
        for (int run = 0; run < 5; run++)
        {
            int before = tower.Host.Log.Recent.Count;
            assembler.RandomLevel(40, TowerHost.ShapeOf("Plain", 12));
            var picks = tower.Host.Log.Recent.Skip(before).Select(l => l.Message).Where(m => m.StartsWith("RandomTestPattern:")).ToList();
            Assert.True(picks.Count >= 6);
            // Even positions hold the forced picks and must read True; the free picks at odd
            // positions may log either value here.
            for (int i = 0; i < picks.Count; i += 2) Assert.Equal("RandomTestPattern:True", picks[i]);
        }
    }

    [Fact]
    public void The_free_picks_bring_short_templates_into_the_towers_too()
    {
        using var tower = new TowerHost(seed: 9);
        var assembler = TowerHost.NewAssembler();
        var shortNames = assembler.patternDataTestShort.Select(p => p.Name).ToHashSet();
        var longNames = assembler.patternDataTestLong.Select(p => p.Name).ToHashSet();
        var placed = new List<string>();
        for (int run = 0; run < 5; run++)
        {
            var level = assembler.RandomLevel(40, TowerHost.ShapeOf("Plain", 12));
            placed.AddRange(level.SceneObject.GetComponentsInChildren<Pattern>(includeInactive: true).Select(p => p.Name));
            SceneObject.Destroy(level.SceneObject);
            tower.Host.StepFrame();
        }

        // A name found in both lists would not tell which one the pick came from, so only names
        // belonging to a single list count.
        Assert.Contains(placed, n => shortNames.Contains(n) && !longNames.Contains(n));
        Assert.Contains(placed, n => longNames.Contains(n) && !shortNames.Contains(n));
    }

    [Fact]
    public void Candidates_respect_section_unlock_level_and_free_slots()
    {
        using var tower = new TowerHost();
        var assembler = new SceneObject("Assembler").AddComponent<Gameplay>();
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        Pattern Template(string name, int unlock, int min, params int[] sections)
        {
            var p = new SceneObject(name, holder).AddComponent<PatternXenKe>();
            p.unlockLevel = unlock;
            p.minLength = min;
            p.availableSection = [.. sections];
            return p;
        }
        var open = Template("open", 0, 8, 0, 1, 2);
        var late = Template("late", 20, 8, 0, 1, 2);
        var bottom = Template("bottom", 0, 8, 2);
        var longOne = Template("long", 0, 12, 0, 1, 2);
        assembler.patternDataTestLong = [open, late, bottom, longOne];

        // Ten free slots at level 5 leave one candidate for section 0: "late" unlocks at 20,
        // "bottom" is for section 2 only and "long" needs 12 slots.
        Assert.Same(open, assembler.RandomTestPattern(true, 0, 10, 5));
        Assert.Contains(assembler.RandomTestPattern(true, 2, 10, 5), new[] { open, bottom });
        // Seven slots are one short of the smallest minimum length, 8, so the result is null
        // rather than a template that would not fit.
        Assert.Null(assembler.RandomTestPattern(true, 1, 7, 30));
        // Three long templates would fit here, yet a pick that is not forced long does not fall
        // back on them, and this test puts nothing in the short list.
        Assert.Null(assembler.RandomTestPattern(false, 0, 50, 50));
        // Both limits are inclusive: "late" unlocks at exactly 20 and "long" needs exactly 12
        // slots. Sixty draws make it very unlikely that one of three candidates is missed.
        var seen = Enumerable.Range(0, 60).Select(_ => assembler.RandomTestPattern(true, 1, 12, 20)).ToHashSet();
        Assert.Equal(new HashSet<Pattern?> { open, late, longOne }, seen);
    }

    [Theory]
    [InlineData(200, 100)]
    [InlineData(-10, 150)]
    [InlineData(50, -5)]
    [InlineData(-30, -30)]
    [InlineData(0, 0)]
    public void Odd_tuning_still_builds_a_playable_level_on_its_stage(int minLayers, int maxLayers)
    {
        using var tower = new TowerHost();
        tower.Config.MinLayers = minLayers;
        tower.Config.MaxLayers = maxLayers;
        var assembler = TowerHost.NewAssembler();
        // GenerationLevel raises 4 by one step and 25 by two but leaves 1 alone, so each of its
        // cases meets the odd tuning.
        foreach (int profileLevel in new[] { 1, 4, 25 })
        {
            var level = assembler.NewRandomLevel(profileLevel, ShapeManager.Instance!.RandomShape);
            level.Init();
            Assert.InRange(level.Layers.Count, 3, Math.Max(3, Math.Max(minLayers, maxLayers)));
            Assert.Equal(9, level.StageLayer.Fragments.Count);
            Assert.NotNull(level.TopLayer.HitFragment);
        }
    }
}
