using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

public class PatternCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_loads_whole_and_covers_every_kind()
    {
        using var tower = new TowerHost();
        var assembler = TowerHost.NewAssembler();

        Assert.DoesNotContain(tower.Host.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.IsType<PatternBlank>(assembler.blankPattern);
        var all = assembler.patternDataTestLong.Concat(assembler.patternDataTestShort).ToList();
        Assert.NotEmpty(assembler.patternDataTestLong);
        Assert.NotEmpty(assembler.patternDataTestShort);
        Assert.Equal(all.Count, assembler.patternData.Count);
        foreach (var kind in new[] { typeof(PatternBlank), typeof(PatternXenKe), typeof(PatternComboLane), typeof(PatternObstacleLane), typeof(PatternCustomLoop) })
            Assert.Contains(all, p => p.GetType() == kind);
        Assert.All(all, p => Assert.True(p.minLength >= 1 && p.maxLength > p.minLength, p.Name));
        Assert.Contains(all, p => p is LanePattern { deviationType: LayerDeviationType.Zikzak });
        // Every section has something to open with from the first level on.
        for (int s = 0; s < 3; s++)
            Assert.Contains(assembler.patternDataTestLong, p => p.unlockLevel <= 1 && p.availableSection.Contains(s));
    }

    [Fact]
    public void Every_ring_of_every_template_leaves_a_way_through()
    {
        using var tower = new TowerHost();
        var assembler = TowerHost.NewAssembler();
        var templates = assembler.patternData.Append(assembler.blankPattern!);
        for (int n = SegmentStyles.FewestSegments; n <= SegmentStyles.MostSegments; n++)
        {
            var level = TowerHost.NewLevel(TowerHost.ShapeOf("Plain", n));
            foreach (var template in templates)
                for (int run = 0; run < 3; run++)
                {
                    var section = template.Clone(level.Transform);
                    section.CreatePattern(level, Math.Min(20, section.maxLength));
                    foreach (var ring in section.SceneObject.GetComponentsInChildren<Layer>())
                        Assert.True(ring.Fragments.Any(f => f.Type == FragmentType.Glass), $"'{template.Name}' made a solid ring of {n}");
                }
            SceneObject.Destroy(level.SceneObject);
            tower.Host.StepFrame();
        }
    }

    [Fact]
    public void Cloning_a_template_copies_its_settings_and_leaves_it_untouched()
    {
        using var tower = new TowerHost();
        var assembler = TowerHost.NewAssembler();
        var template = (LanePattern)assembler.patternData.First(p => p is LanePattern { deviationType: LayerDeviationType.Zikzak });
        var level = TowerHost.NewLevel(TowerHost.ShapeOf("Plain", 8));

        var clone = (LanePattern)template.Clone(level.Transform);
        clone.CreatePattern(level, clone.maxLength);

        Assert.Equal(template.GetType(), clone.GetType());
        Assert.Equal((template.numberLane, template.sameRotLayer, template.deviationRot, template.deviationType, template.isInterleaved, template.unlockLevel, template.minLength, template.maxLength),
            (clone.numberLane, clone.sameRotLayer, clone.deviationRot, clone.deviationType, clone.isInterleaved, clone.unlockLevel, clone.minLength, clone.maxLength));
        Assert.Equal(template.availableSection, clone.availableSection);
        Assert.Same(level.SceneObject, clone.Transform.Parent!.SceneObject);
        Assert.Equal(0, template.Transform.ChildCount);
        Assert.Equal(0, template.numberLayer);
    }

    [Fact]
    public void Entries_that_cannot_build_a_section_are_left_out_with_an_error()
    {
        using var tower = new TowerHost();
        var document = PatternCatalogue.Parse("""
            {
              "sequences": { "Known": [[1, 0]] },
              "blank": { "name": "Filler", "kind": "Blank", "minLength": 1, "maxLength": 2 },
              "long": [
                { "name": "Fine", "kind": "XenKe", "minLength": 2, "maxLength": 5 },
                { "name": "Zero", "kind": "XenKe", "minLength": 0, "maxLength": 5 },
                { "name": "Empty range", "kind": "XenKe", "minLength": 5, "maxLength": 5 },
                { "name": "Unknown loop", "kind": "CustomLoop", "minLength": 2, "maxLength": 5, "data": "Missing" }
              ],
              "short": [ { "name": "Loop", "kind": "CustomLoop", "minLength": 2, "maxLength": 5, "data": "Known", "additionalGlass": false } ]
            }
            """);
        var assembler = new SceneObject("Assembler").AddComponent<Gameplay>();

        PatternCatalogue.Assign(assembler, document, tower.Host.Log);

        Assert.Equal(["Fine"], assembler.patternDataTestLong.Select(p => p.Name));
        var loop = Assert.IsType<PatternCustomLoop>(Assert.Single(assembler.patternDataTestShort));
        Assert.False(loop.additionalGlass);
        Assert.Equal([1, 0], loop.data!.layers[0].fragments);
        foreach (var name in new[] { "Zero", "Empty range", "Unknown loop" })
            Assert.Contains(tower.Host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains($"'{name}'"));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(37)]
    public void Difficulty_rises_with_the_generation_level(int seed)
    {
        using var tower = new TowerHost(seed);
        var assembler = TowerHost.NewAssembler();
        double gentle = StopsPerColumn(tower, assembler, 1);
        double middle = StopsPerColumn(tower, assembler, 15);
        double late = StopsPerColumn(tower, assembler, 40);

        Assert.True(gentle < 0.03, $"level 1 asks for a stop every {1 / gentle:F0} rings per column");
        Assert.True(middle > gentle * 2, $"{middle} vs {gentle}");
        Assert.True(late > middle * 1.2, $"{late} vs {middle}");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(19)]
    public void A_template_kept_out_of_a_section_never_opens_in_it(int seed)
    {
        using var tower = new TowerHost(seed);
        var assembler = TowerHost.NewAssembler();
        var document = PatternCatalogue.Parse(tower.Context.Resources.Load<TextAsset>(PatternCatalogue.ResourcePath)!.Text);
        var allowed = document.longPatterns.Concat(document.shortPatterns).ToDictionary(e => e.name, e => e.availableSection);
        Assert.Contains(allowed.Values, sections => !sections.Contains(0));

        var seen = new HashSet<(string, int)>();
        for (int run = 0; run < 20; run++)
        {
            // Late enough that every template is unlocked; the blank filler closes each section.
            var level = assembler.RandomLevel(80, ShapeManager.Instance!.RandomShape);
            int sectionLength = Gameplay.LayerBudget(80, tower.Config.MinLayers, tower.Config.MaxLayers) / Gameplay.SectionCount;
            int placed = 0;
            foreach (var section in level.SceneObject.GetComponentsInChildren<Pattern>(includeInactive: true))
            {
                int index = placed / sectionLength;
                placed += section.numberLayer;
                if (section is PatternBlank && !allowed.ContainsKey(section.Name)) continue;
                Assert.True(allowed[section.Name].Contains(index), $"'{section.Name}' opened in section {index}");
                seen.Add((section.Name, index));
            }
            SceneObject.Destroy(level.SceneObject);
            tower.Host.StepFrame();
        }
        // The limited templates do come up where they are allowed.
        Assert.Contains(seen, s => !allowed[s.Item1].Contains(0));
    }

    [Fact]
    public void Every_lane_section_of_the_shipped_catalogue_interleaves_and_steps_as_its_entry_says()
    {
        const int n = 9;
        using var tower = new TowerHost(seed: 4);
        var assembler = TowerHost.NewAssembler();
        var document = PatternCatalogue.Parse(tower.Context.Resources.Load<TextAsset>(PatternCatalogue.ResourcePath)!.Text);
        var entries = document.longPatterns.Concat(document.shortPatterns)
            .Where(e => e.kind is PatternCatalogue.Kind.ComboLane or PatternCatalogue.Kind.ObstacleLane).ToList();
        // The shipped entries that set each setting away from its default.
        Assert.Contains(entries, e => e.isInterleaved);
        Assert.Contains(entries, e => e.deviationRot != 1 && e.sameRotLayer > 0);
        var level = TowerHost.NewLevel(TowerHost.ShapeOf("Plain", n));

        foreach (var entry in entries)
        {
            var section = assembler.patternData.First(p => p.Name == entry.name).Clone(level.Transform);
            section.CreatePattern(level, section.maxLength);
            var lane = entry.kind == PatternCatalogue.Kind.ComboLane ? FragmentType.Glass : FragmentType.Obstacle;
            var rings = section.SceneObject.GetComponentsInChildren<Layer>()
                .Select(r => Enumerable.Range(0, n).Where(i => r.Fragments[i].Type == lane).ToHashSet()).ToList();
            var first = rings[0];
            Assert.Equal(Math.Min(entry.numberLane, n - 1), first.Count);
            for (int i = 0; i < rings.Count; i++)
            {
                if (entry.isInterleaved && i % 2 == 1)
                {
                    // An all-glass ring between two lane rings.
                    Assert.True(lane == FragmentType.Glass ? rings[i].Count == n : rings[i].Count == 0, $"'{entry.name}' ring {i} is not all glass");
                    continue;
                }
                int groups = entry.sameRotLayer > 0 ? i / entry.sameRotLayer : 0;
                int shift = entry.deviationType == LayerDeviationType.Zikzak ? groups % 2 : groups;
                var expected = first.Select(p => ((p - shift * entry.deviationRot) % n + n) % n).ToHashSet();
                Assert.True(expected.SetEquals(rings[i]), $"'{entry.name}' ring {i}: lanes at {string.Join(",", rings[i])}, not at {string.Join(",", expected)}");
            }
        }
    }

    // How often, going down one column of the tower, a glass segment is followed by an obstacle:
    // each one is a moment the player has to stop firing.
    private static double StopsPerColumn(TowerHost tower, Gameplay assembler, int generationLevel)
    {
        double stops = 0, slots = 0;
        for (int run = 0; run < 30; run++)
        {
            var level = assembler.RandomLevel(generationLevel, ShapeManager.Instance!.RandomShape);
            level.Init();
            var rings = level.Layers;
            for (int k = rings.Count - 2; k >= 0; k--)
                for (int j = 0; j < rings[k].Fragments.Count; j++)
                {
                    slots++;
                    if (rings[k].Fragments[j].Type == FragmentType.Obstacle && rings[k + 1].Fragments[j].Type == FragmentType.Glass) stops++;
                }
            SceneObject.Destroy(level.SceneObject);
            tower.Host.StepFrame();
        }
        return stops / slots;
    }
}
