using System.Globalization;
using System.Numerics;
using System.Text;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Tower;

/// <summary>
/// A tower taller than the pool keeps, played from its top: the rings below the view get their
/// segments only as they come into view, and must be the rings a tower made whole at its start plays.
/// </summary>
public class TallTowerTests
{
    private const int Rings = 600;
    // More rings than the pool's loose segments can dress: those coming in late take the segments of broken ones.
    private const int Revealed = 450;

    private static void Tall(Config config)
    {
        config.GentleStart = false;
        config.MinLayers = Rings;
        config.MaxLayers = Rings;
        // Obstacles met while holding punch the ring instead of ending the run.
        config.SafeInHold = int.MaxValue;
        config.TimeToSafe = 0;
    }

    // Everything a player could tell apart about a ring as it comes into view, with what makes it whole.
    private static string Describe(Level level, Layer ring)
    {
        var t = ring.Transform;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"{ring.SceneObject.Name} shown={ring.SceneObject.ActiveInHierarchy} at {Round(t.Position)} turn {Round(t.LocalEulerAngles)} scale {Round(t.LocalScale)} "
            + $"segments {t.ChildCount}/{ring.SegmentCount} listed {ring.Fragments.Count}:");
        for (int i = 0; i < t.ChildCount; i++)
        {
            var segment = t.GetChild(i).SceneObject;
            var renderer = segment.GetComponent<MeshRenderer>()!;
            var body = segment.GetComponent<Rigidbody>()!;
            var material = renderer.SharedMaterial!;
            text.Append(CultureInfo.InvariantCulture,
                $" {segment.Name} {segment.GetComponent<Fragment>()!.Type} on={segment.ActiveInHierarchy} turn {Round(segment.Transform.LocalEulerAngles)} "
                + $"mesh={renderer.Mesh?.Name} material=[{material.Name}] {material.Color} kinematic={body.IsKinematic} v={body.Velocity};");
        }
        return text.ToString();
    }

    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###},{v.Y:0.###},{v.Z:0.###})");

    // Holds the finger down the tower and describes each ring the window shows as it slides down.
    private static List<string> Play(bool makeEveryRingFirst, out int madeAtStart, out int segmentsMadeInPlay)
    {
        using var h = new GameplayHarness(Tall, new GameLaunchOptions { Seed = 77 });
        var level = h.Level;
        var pool = TowerPool.Instance!;
        Assert.Equal(Rings, level.Layers.Count);
        madeAtStart = level.Layers.Count(r => r.IsMade);
        if (!makeEveryRingFirst) Assert.True(Revealed * level.Layers[0].SegmentCount > pool.FreeSegments, "the pool alone dresses every ring played");
        // As the tower was before rings were planned: every ring's segments made at the start.
        if (makeEveryRingFirst)
            foreach (var ring in level.Layers) _ = ring.Fragments;

        var seen = new List<string>();
        int bottom = level.BottomVisible;
        int segmentsMade = pool.SegmentsMade;
        h.Hold();
        h.Host.StepUntil(() =>
        {
            if (level.BottomVisible < bottom)
            {
                bottom = level.BottomVisible;
                seen.Add(Describe(level, level.Layers[bottom]));
            }
            return seen.Count >= Revealed;
        }, 60 * 240, $"{Revealed} rings come into view");
        segmentsMadeInPlay = pool.SegmentsMade - segmentsMade;
        return seen;
    }

    [Fact]
    public void Rings_coming_into_view_are_whole_made_of_the_pool_and_the_rings_a_tower_made_whole_at_its_start_plays()
    {
        var planned = Play(makeEveryRingFirst: false, out int madeAtStart, out int segmentsMadeInPlay);
        var made = Play(makeEveryRingFirst: true, out _, out _);

        // Only the shown window had its segments made by the build, and play made none: the rings
        // that came in after the pool's loose segments ran out wear those of rings broken before.
        Assert.Equal(Level.VisibleWindow, madeAtStart);
        Assert.Equal(0, segmentsMadeInPlay);
        Assert.Equal(made, planned);
        Assert.All(planned, ring =>
        {
            Assert.Contains("shown=True", ring);
            Assert.DoesNotContain("on=False", ring);
            Assert.DoesNotContain("kinematic=False", ring);
        });
        // Every ring came in whole: as many segments as its shape, each listed, of both kinds in the tower.
        Assert.All(planned, ring => Assert.Matches(@"segments (\d+)/\1 listed \1:", ring));
        Assert.Contains(planned, ring => ring.Contains(" Glass ", StringComparison.Ordinal));
        // Glass wears the ring's own shade of the tower's colours, not the shared white glass.
        Assert.All(planned, ring => Assert.DoesNotContain("material=[Glass]", ring));
        Assert.Contains(planned, ring => ring.Contains(" Obstacle ", StringComparison.Ordinal));
    }
}
