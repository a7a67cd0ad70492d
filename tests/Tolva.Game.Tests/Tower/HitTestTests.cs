/*
 * Checks which segment of a ring lies under the muzzle, first as plain angle arithmetic and then
 * against real geometry. The arithmetic tests call the static Layer methods with fixed numbers,
 * while the others build a level in a TowerHost, call Init and turn the whole level. The widest
 * test takes its shapes from CatalogueShapes and compares HitFragment with SegmentUnderMuzzle, a
 * ray cast that shares no arithmetic with it.
 */
using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

public class HitTestTests
{
    /// <summary>
    /// A positive yaw lowers the bearing and so the index. With 8 segments and a yaw of 44, 202.5 −
    /// 44 = 158.5, and 158.5 / 45 = 3.52 gives segment 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 8, 4)]       // b = 22.5 − 180 + 360 = 202.5; 202.5 / 45 = 4.5
    [InlineData(360f, 8, 4)]
    [InlineData(-45f, 8, 5)]
    [InlineData(44f, 8, 3)]
    [InlineData(0f, 9, 5)]
    [InlineData(100f, 6, 1)]
    [InlineData(0f, 12, 6)]
    public void Hit_index_follows_the_ring_turn(float yaw, int count, int expected)
    {
        Assert.Equal(expected, Layer.HitIndex(yaw, count));
    }

    /// <summary>
    /// A full turn must wrap to segment 0. Dividing alone would give 360 / 45 = 8, one past the
    /// last index of an 8-segment ring.
    /// </summary>
    [Theory]
    [InlineData(202.5f, 8, 4)]
    [InlineData(0f, 8, 0)]
    [InlineData(359.9f, 8, 7)]
    [InlineData(360f, 8, 0)]
    [InlineData(360f, 7, 0)]
    public void A_bearing_of_360_lies_on_segment_0(float bearing, int count, int expected)
    {
        Assert.Equal(expected, Layer.SegmentAtBearing(bearing, count));
    }

    [Fact]
    public void Hit_fragment_reads_the_world_turn_of_spun_and_twisted_rings()
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), 5);
        level.Init();
        // Index 4 is the top of five rings. Its twist is 4 × −6 = −24 degrees.
        var top = level.Layers[4];

        level.Transform.LocalRotation = EulerMath.FromEuler(0, 24, 0);   // 24 of spin − 24 of twist
        Assert.Same(top.Fragments[4], top.HitFragment);

        // The world yaw is now 69 − 24 = 45, so the bearing is 202.5 − 45 = 157.5 and 157.5 / 45 =
        // 3.5 gives segment 3.
        level.Transform.LocalRotation = EulerMath.FromEuler(0, 69, 0);   // turned by one more segment
        Assert.Same(top.Fragments[3], top.HitFragment);
    }

    public static IEnumerable<object[]> CatalogueShapes()
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "ShapeData.json"));
        var seen = new HashSet<string>();
        foreach (var entry in ShapeManager.BuildCatalogue(ShapeData.Parse(json)))
        {
            // The key joins the prefixes and the segment count, so a shape listed more than once
            // in the catalogue is probed only once.
            var key = string.Join("+", entry.Prefixes) + entry.SegmentCount;
            if (seen.Add(key)) yield return [entry.Prefixes, entry.SegmentCount];
        }
    }

    [Theory]
    [MemberData(nameof(CatalogueShapes))]
    public void The_hit_segment_is_the_one_under_the_muzzle(string[] prefixes, int count)
    {
        using var tower = new TowerHost();
        var templates = prefixes.Select(p => TowerHost.Load(ShapeManager.TemplatePath(p, count))).ToArray();
        var level = TowerHost.LevelWithRings(new Shape(count, templates), 12);
        level.Init();

        int misses = 0, probes = 0;
        // The step does not divide 360 evenly, so the probes fall at varied places within a
        // segment. It gives 27 spins of four layers, 108 probes, of which at most 10 may miss.
        for (float spin = 0; spin < 360; spin += 13.7f)
        {
            level.Transform.LocalRotation = EulerMath.FromEuler(0, spin, 0);
            foreach (var (layer, wave) in new[] { (level.TopLayer, 1 - WaveAmplitude), (level.Layers[3], 1 + WaveAmplitude), (level.Layers[5], 1f), (level.StageLayer, Level.StageScale) })
            {
                // Only X and Z take the wave, since a ring swells sideways and keeps its
                // thickness. The stage keeps the scale that Init gave it.
                if (!layer.stageLayer) layer.Transform.LocalScale = new Vector3(wave, layer.Transform.LocalScale.Y, wave);
                probes++;
                var under = SegmentUnderMuzzle(layer);
                if (under is null) { misses++; continue; }
                Assert.Same(layer.HitFragment, under);
            }
        }
        // The ray only misses in the narrow grooves between segments.
        Assert.True(misses * 10 < probes, $"{misses} of {probes} probes fell between segments");
    }

    // Rings swell and shrink by this much along the tower's wave.
    private const float WaveAmplitude = 0.12f;

    /// <summary>The segment a ray straight down from the muzzle meets first.</summary>
    private static Fragment? SegmentUnderMuzzle(Layer layer)
    {
        // The ray starts 5 units above the layer's surface. Only this layer's fragments are
        // tested, so rings stacked above cannot block it.
        var lane = GameplayLayout.MuzzleDirection * GameplayLayout.MuzzleRadius;
        var origin = new Vector3(lane.X, layer.PositionY + 5f, lane.Z);
        Fragment? nearest = null;
        float best = float.MaxValue;
        foreach (var fragment in layer.Fragments)
        {
            if (RayCast.Hit(origin, -Vector3.UnitY, fragment.GetComponent<MeshRenderer>()!) is { } t && t < best)
            {
                best = t;
                nearest = fragment;
            }
        }
        // The direction has unit length, so origin.Y minus the distance is the height of the hit.
        // It must equal PositionY, which ties that property to the visible top surface.
        if (nearest is not null) Assert.Equal(layer.PositionY, origin.Y - best, 3);
        return nearest;
    }
}
