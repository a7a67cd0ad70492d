/*
 * Tests the lower limits of section length in two steps: which entries Assign accepts from a small
 * JSON document, and whether accepted templates of each kind build as many rings as they report.
 * Both tests write their own catalogue, so they do not depend on the shipped one.
 */
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

/// <summary>The shortest sections the catalogue may ask for: which entries are kept, and that a section of one ring makes its ring.</summary>
public sealed class SectionBoundsTests
{
    [Theory]
    [InlineData(1, 2, true)]    // the shortest section there is: one ring
    [InlineData(0, 2, false)]
    [InlineData(-3, 2, false)]
    [InlineData(3, 4, true)]
    [InlineData(3, 3, false)]   // no length to choose from
    [InlineData(4, 3, false)]
    public void An_entry_is_kept_when_it_asks_for_at_least_one_ring_and_a_range_of_lengths(int minLength, int maxLength, bool kept)
    {
        using var tower = new TowerHost();
        // The same bounds go to the filler and to a long template, so one case shows that both are
        // held to the same rule. In these strings only doubled braces insert a value; single ones
        // are JSON.
        var entry = $$"""{ "name": "Entry", "kind": "XenKe", "minLength": {{minLength}}, "maxLength": {{maxLength}} }""";
        var document = PatternCatalogue.Parse($$"""{ "blank": {{entry.Replace("XenKe", "Blank")}}, "long": [ {{entry}} ], "short": [] }""");
        var assembler = new SceneObject("Assembler").AddComponent<Gameplay>();

        PatternCatalogue.Assign(assembler, document, tower.Host.Log);

        Assert.Equal(kept, assembler.patternDataTestLong.Count == 1);
        Assert.Equal(kept, assembler.blankPattern is not null);
        Assert.Equal(!kept, tower.Host.Log.Recent.Any(l => l.Level == LogLevel.Error));
    }

    public static TheoryData<string> Kinds() => ["Blank", "XenKe", "ComboLane", "ObstacleLane", "CustomLoop"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_section_of_one_ring_or_two_makes_as_many_rings_as_it_counts(string kind)
    {
        using var tower = new TowerHost(seed: 4);
        // All kinds share one entry that carries the settings for lanes and loops alike. The
        // "Steps" rows have 8 values to match the 8 segments of the shape used below.
        var document = PatternCatalogue.Parse($$"""
            {
              "sequences": { "Steps": [[1, 0, 0, 0, 0, 0, 0, 0], [0, 1, 0, 0, 0, 0, 0, 0]] },
              "blank": { "name": "Filler", "kind": "Blank", "minLength": 1, "maxLength": 2 },
              "long": [ { "name": "Short", "kind": "{{kind}}", "minLength": 1, "maxLength": 3, "numberLane": 2, "sameRotLayer": 1, "data": "Steps" } ],
              "short": []
            }
            """);
        var assembler = new SceneObject("Assembler").AddComponent<Gameplay>();
        PatternCatalogue.Assign(assembler, document, tower.Host.Log);
        var level = TowerHost.NewLevel(TowerHost.ShapeOf("Plain", 8));

        var lengths = new HashSet<int>();
        for (int run = 0; run < 12; run++)
        {
            var section = assembler.patternDataTestLong[0].Clone(level.Transform);
            // Three free slots exceed the longest possible draw, 2, so the space never limits the
            // length.
            section.CreatePattern(level, 3);
            lengths.Add(section.numberLayer);
            var rings = section.SceneObject.GetComponentsInChildren<Layer>(includeInactive: true);
            Assert.Equal(section.numberLayer, rings.Count);
            Assert.All(rings, r => Assert.Contains(r.Fragments, f => f.Type == FragmentType.Glass));
        }
        // From 1 up to but not including 3, both lengths must turn up within the twelve runs.
        // Sorting is needed because a set promises no order.
        Assert.Equal([1, 2], lengths.Order());
    }
}
