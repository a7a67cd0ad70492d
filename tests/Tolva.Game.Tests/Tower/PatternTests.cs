using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

public class PatternTests
{
    private static T Build<T>(int segments, int layers, Action<T>? setup = null) where T : Pattern, new()
    {
        var level = TowerHost.NewLevel(TowerHost.ShapeOf("Plain", Math.Max(segments, 6)));
        level.shape = new Shape(segments, level.shape!.Fragments);
        var pattern = new SceneObject("Section", level.SceneObject).AddComponent<T>();
        pattern.minLength = layers;
        pattern.maxLength = layers + 1;
        setup?.Invoke(pattern);
        pattern.CreatePattern(level, layers + 1);
        return pattern;
    }

    private static List<string> Rings(Pattern pattern)
    {
        var rings = new List<string>();
        for (int i = 0; i < pattern.Transform.ChildCount; i++)
        {
            var layer = pattern.Transform.GetChild(i).SceneObject.GetComponent<Layer>()!;
            rings.Add(string.Concat(layer.Fragments.Select(f => f.Type == FragmentType.Glass ? 'G' : 'o')));
        }
        return rings;
    }

    private static int GlassAt(string ring) => ring.IndexOf('G');

    [Theory]
    [InlineData(8, 15, 10, 8, 9)]
    [InlineData(8, 15, 8, 8, 8)]
    [InlineData(3, 7, 20, 3, 6)]
    [InlineData(60, 61, 5, 5, 5)]    // fewer slots than the minimum: exactly the slots offered
    [InlineData(4, 9, 0, 0, 0)]
    public void A_section_creates_between_its_minimum_and_the_offered_slots(int min, int max, int offered, int low, int high)
    {
        using var tower = new TowerHost();
        var level = TowerHost.NewLevel(TowerHost.ShapeOf("Plain", 8));
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            var pattern = new SceneObject("Section", level.SceneObject).AddComponent<PatternBlank>();
            pattern.minLength = min;
            pattern.maxLength = max;
            pattern.CreatePattern(level, Math.Min(offered, max));
            Assert.InRange(pattern.numberLayer, low, high);
            Assert.Equal(pattern.numberLayer, pattern.Transform.ChildCount);
            seen.Add(pattern.numberLayer);
        }
        Assert.Equal(high - low + 1, seen.Count);
    }

    [Fact]
    public void Blank_keeps_one_obstacle_column_through_the_section()
    {
        using var tower = new TowerHost();
        var rings = Rings(Build<PatternBlank>(8, 6));
        int column = rings[0].IndexOf('o');
        Assert.All(rings, r => Assert.Equal(new string('G', column) + "o" + new string('G', 7 - column), r));
    }

    [Theory]
    [InlineData(8, "GoGoGoGo")]
    [InlineData(7, "GoGoGoG")]
    public void XenKe_alternates_glass_and_obstacles(int segments, string expected)
    {
        using var tower = new TowerHost();
        Assert.All(Rings(Build<PatternXenKe>(segments, 3)), r => Assert.Equal(expected, r));
    }

    [Theory]
    [InlineData(LayerDeviationType.Zikzak, new[] { 0, 0, 0, -1, -1, -1, 0, 0, 0, -1, -1, -1 })]
    [InlineData(LayerDeviationType.Normal, new[] { 0, 0, 0, -1, -1, -1, -2, -2, -2, -3, -3, -3 })]
    public void Lanes_step_every_three_rings(LayerDeviationType deviation, int[] offsets)
    {
        using var tower = new TowerHost();
        var rings = Rings(Build<PatternComboLane>(8, 12, p =>
        {
            p.numberLane = 1;
            p.sameRotLayer = 3;
            p.deviationRot = 1;
            p.deviationType = deviation;
        }));
        int start = GlassAt(rings[0]);
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(1, rings[i].Count(c => c == 'G'));
            Assert.Equal(((start + offsets[i]) % 8 + 8) % 8, GlassAt(rings[i]));
        }
    }

    [Fact]
    public void Lanes_stay_put_without_a_group_length()
    {
        using var tower = new TowerHost();
        var rings = Rings(Build<PatternObstacleLane>(8, 9, p => { p.numberLane = 2; p.sameRotLayer = 0; }));
        Assert.All(rings, r => Assert.Equal(rings[0], r));
        Assert.Equal(2, rings[0].Count(c => c == 'o'));
    }

    [Theory]
    [InlineData(5, 4, 3)]
    [InlineData(-2, 8, 0)]
    [InlineData(0, 8, 0)]
    [InlineData(3, 8, 3)]
    public void Lane_count_is_kept_below_the_segment_count(int lanes, int segments, int expectedGlass)
    {
        using var tower = new TowerHost();
        var rings = Rings(Build<PatternComboLane>(segments, 4, p => { p.numberLane = lanes; p.sameRotLayer = 0; }));
        Assert.All(rings, r => Assert.Equal(expectedGlass, r.Count(c => c == 'G')));
    }

    [Fact]
    public void Interleaved_lanes_put_an_all_glass_ring_between_lane_rings()
    {
        using var tower = new TowerHost();
        var combo = Rings(Build<PatternComboLane>(8, 6, p => { p.numberLane = -1; p.isInterleaved = true; }));
        Assert.Equal(["oooooooo", "GGGGGGGG", "oooooooo", "GGGGGGGG", "oooooooo", "GGGGGGGG"], combo);

        var obstacle = Rings(Build<PatternObstacleLane>(8, 4, p => { p.numberLane = 3; p.isInterleaved = true; p.sameRotLayer = 0; }));
        Assert.Equal(3, obstacle[0].Count(c => c == 'o'));
        Assert.Equal("GGGGGGGG", obstacle[1]);
        Assert.Equal(obstacle[0], obstacle[2]);
    }

    [Fact]
    public void A_custom_loop_repeats_its_authored_rings()
    {
        using var tower = new TowerHost();
        var data = new CustomPatternLayer
        {
            layers =
            [
                new CustomLayer { fragments = [1, 0, 0, 0, 0, 0, 0, 0] },
                new CustomLayer { fragments = [0, 1, 0, 0, 0, 0, 0, 0] },
                new CustomLayer { fragments = [0, 0, 1, 0, 0, 0, 0, 0] },
            ],
        };
        var rings = Rings(Build<PatternCustomLoop>(8, 10, p => p.data = data));
        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1, 2, 0], rings.Select(GlassAt));
    }

    [Theory]
    [InlineData(8, new[] { 0, 1 }, true, "oGGGGGGG")]    // as many rings as positions: every position read
    [InlineData(8, new[] { 0, 1 }, false, "oGoooooo")]
    [InlineData(2, new[] { 0, 1 }, true, "oGoooooo")]    // two rings: positions from 2 on are not read, so obstacles
    [InlineData(2, new[] { 0, 0, 1 }, true, "ooGGGGGG")] // nothing readable is glass: the ring reads all of its positions
    [InlineData(2, new[] { 0, 0, 1 }, false, "ooGooooo")]
    public void Positions_are_read_up_to_the_section_length_unless_that_leaves_no_glass(int layers, int[] fragments, bool additionalGlass, string expected)
    {
        using var tower = new TowerHost();
        var data = new CustomPatternLayer { layers = [new CustomLayer { fragments = [.. fragments] }] };
        var rings = Rings(Build<PatternCustomLoop>(8, layers, p => { p.data = data; p.additionalGlass = additionalGlass; }));
        Assert.Equal(layers, rings.Count);
        Assert.All(rings, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void A_custom_loop_without_data_creates_nothing_but_counts_its_rings()
    {
        using var tower = new TowerHost();
        var empty = Build<PatternCustomLoop>(8, 5);
        Assert.Equal(5, empty.numberLayer);
        Assert.Equal(0, empty.Transform.ChildCount);

        var noRings = Build<PatternCustomLoop>(8, 5, p => p.data = new CustomPatternLayer());
        Assert.Equal(0, noRings.Transform.ChildCount);
    }
}
