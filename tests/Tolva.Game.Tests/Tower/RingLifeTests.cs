using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

/// <summary>What happens to a ring after the bullet: its pieces' flight, and its next tower when it is given back mid-play.</summary>
public sealed class RingLifeTests
{
    private static Vector3 Middle(Fragment piece)
    {
        var (min, max) = piece.GetComponent<MeshRenderer>()!.Mesh!.Bounds();
        return piece.Transform.TransformPoint((min + max) * 0.5f);
    }

    [Fact]
    public void The_pieces_of_a_broken_ring_fly_like_thrown_stones_tumbling_about_their_own_middles()
    {
        using var tower = new TowerHost(seed: 3);
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Bevel", 9), 4);
        level.Init();
        var ring = level.TopLayer;
        level.BreakTopLayer();

        var path = new List<Vector3[]>();
        var turns = new List<Quaternion[]>();
        for (int sample = 0; sample < 4; sample++)
        {
            tower.Host.StepSeconds(0.1f);
            path.Add(ring.Fragments.Select(Middle).ToArray());
            turns.Add(ring.Fragments.Select(f => f.Transform.Rotation).ToArray());
        }

        for (int i = 0; i < ring.Fragments.Count; i++)
        {
            Assert.NotEqual(turns[0][i], turns[^1][i]);
            var speed = (path[1][i] - path[0][i]) / 0.1f;
            // Sideways a few units a second: out of view within the second the ring lasts, not in a blink.
            Assert.InRange(new Vector2(speed.X, speed.Z).Length(), 4f, 12f);
            for (int s = 2; s < path.Count; s++)
            {
                // However it tumbles, its middle keeps on sideways at about the speed it left with.
                var bend = path[s][i] - 2 * path[s - 1][i] + path[s - 2][i];
                // (Not exactly straight: the ring's flat scale skews the tumble a little.)
                Assert.True(new Vector2(bend.X, bend.Z).Length() < 0.15f, $"piece {i} swings about a point outside itself: {bend}");
            }
        }
    }

    [Fact]
    public void A_tower_given_back_right_after_a_break_and_a_shake_leaves_the_next_tower_whole()
    {
        using var tower = new TowerHost(seed: 8);
        var assembler = TowerHost.NewAssembler();
        var first = assembler.NewRandomLevel(3, TowerHost.ShapeOf("Plain", 8));
        first.Init();
        first.SceneObject.SetActive(true);
        tower.Host.StepFrame();
        // A restart in the middle of the action: a ring breaking, the next one shaking.
        first.BreakTopLayer();
        first.TopLayer.Punch();
        tower.Host.StepSeconds(0.1f);
        TowerPool.Instance!.GiveTower(first, null);
        SceneObject.Destroy(first.SceneObject);
        tower.Host.StepFrame();

        var next = assembler.NewRandomLevel(3, TowerHost.ShapeOf("Plain", 8));
        next.Init();
        next.SceneObject.SetActive(true);
        var sizes = next.Layers.Select(l => l.Transform.LocalScale).ToArray();
        var turns = next.Layers.Select(l => l.Transform.LocalRotation).ToArray();

        // For a second and a half, through the time the broken ring had left: no ring shakes, none goes.
        for (int frame = 0; frame < 90; frame++)
        {
            tower.Host.StepFrame();
            for (int k = 0; k < next.Layers.Count; k++)
            {
                var ring = next.Layers[k];
                Assert.Equal(k >= next.BottomVisible, ring.SceneObject.ActiveInHierarchy);
                Assert.True(sizes[k] == ring.Transform.LocalScale, $"ring {k} shakes on frame {frame}: {ring.Transform.LocalScale} for {sizes[k]}");
            }
        }
        for (int k = 0; k < next.Layers.Count; k++)
        {
            var ring = next.Layers[k];
            Assert.Same(next.Transform, ring.Transform.Parent!.Parent);
            Assert.Equal(turns[k], ring.Transform.LocalRotation);
            foreach (var segment in ring.Fragments)
            {
                var body = segment.GetComponent<Rigidbody>()!;
                Assert.Equal((Vector3.Zero, true, Vector3.Zero, Vector3.Zero), (segment.Transform.LocalPosition, body.IsKinematic, body.Velocity, body.AngularVelocity));
            }
        }
    }
}
