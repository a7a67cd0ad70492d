/*
 * Follows a level from Init through the breaking of its rings. Init fills Layers from the bottom
 * up, places, twists and tints the rings, shows only the upper ones and sets the stage beneath
 * them. BreakTopLayer then takes the last entry, moves the visible window down and sends the
 * pieces flying, until only the stage is left. Tests of motion step the TowerHost's clock by hand,
 * so time passes only when they ask.
 */
using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

public class LevelTests
{
    /// <summary>
    /// Counts by each ring's own active flag, and only rings still in the list, so a broken ring
    /// that is still flying is not counted.
    /// </summary>
    private static int Shown(Level level) => level.Layers.Count(l => l.SceneObject.ActiveSelf);

    /// <summary>
    /// The window holds 26 rings: with 100 the lowest one shown is 100 − 26 = 74. With 26 or fewer,
    /// the bottom index stops at 0 and the whole tower is visible.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 19)]
    [InlineData(26, 0, 25)]
    [InlineData(100, 74, 99)]
    public void Init_shows_at_most_26_rings_from_the_top(int layers, int bottom, int top)
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), layers);
        level.Init();

        Assert.Equal(layers, level.Layers.Count);
        Assert.Equal(bottom, level.BottomVisible);
        Assert.Equal(top, level.TopVisible);
        for (int k = 0; k < layers; k++)
            Assert.Equal(k >= bottom, level.Layers[k].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Breaking_slides_the_window_down_by_one()
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), 100);
        level.Init();
        var broken = level.TopLayer;
        // Ring 73 lies just under the starting window of 74 to 99, so it is hidden until the first
        // break.
        var revealed = level.Layers[73];

        level.BreakTopLayer();

        // The broken ring leaves the list at once, even though its pieces are still to fly. The
        // window becomes 73 to 98 and still shows 26 rings.
        Assert.DoesNotContain(broken, level.Layers);
        Assert.Equal(98, level.TopVisible);
        Assert.Equal(73, level.BottomVisible);
        Assert.True(revealed.SceneObject.ActiveSelf);
        Assert.Equal(26, Shown(level));
        Assert.Same(level.Layers[98], level.TopLayer);
    }

    [Fact]
    public void After_the_last_ring_only_the_stage_is_left()
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), 3);
        level.Init();

        for (int i = 0; i < 3; i++) level.BreakTopLayer();
        Assert.Empty(level.Layers);
        // TopVisible stays at 0 on an empty list and does not drop to −1, so it alone does not
        // prove that a ring exists. TopLayer falls back to the stage instead of indexing the list.
        Assert.Equal(0, level.TopVisible);
        Assert.Same(level.StageLayer, level.TopLayer);
        Assert.Equal(0f, level.BouncePositionY);

        level.BreakTopLayer();   // nothing left to break
        Assert.Same(level.StageLayer, level.TopLayer);
    }

    [Fact]
    public void A_level_without_rings_still_stands_on_its_stage()
    {
        // Init has to build the stage and a valid TopLayer even with nothing to stack, and a break
        // must then leave the stage whole.
        using var tower = new TowerHost();
        var level = TowerHost.NewLevel(TowerHost.ShapeOf("Plain", 8));
        level.Init();

        Assert.Empty(level.Layers);
        Assert.Same(level.StageLayer, level.TopLayer);
        Assert.Equal(0f, level.BouncePositionY);
        level.BreakTopLayer();
        Assert.Equal(ShapeManager.FinishSegmentCount, level.StageLayer.Fragments.Count);
    }

    [Fact]
    public void Rings_stack_and_twist_with_the_defaults_and_the_stage_sits_below()
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), 30);
        level.Init();

        Assert.Equal(30 * 0.9f, level.Height, 4);
        for (int k = 0; k < 30; k++)
        {
            var t = level.Layers[k].Transform;
            Assert.Equal(0.9f * k, t.Position.Y, 4);
            // Each ring turns 6 degrees further back than the one below. Wrap brings the expected
            // angle into the range of EulerAngles: ring 5 is at −30, which reads as 330.
            Assert.Equal(EulerMath.Wrap(-6f * k), t.EulerAngles.Y, 2);
            Assert.Equal(0.6f, t.LocalScale.Y, 5);
            // The wave changes the width by up to 0.12 either way from 1, with a small margin for
            // rounding. X and Z must match exactly, or the ring would be oval.
            Assert.InRange(t.LocalScale.X, 0.88f - 1e-4f, 1.12f + 1e-4f);
            Assert.Equal(t.LocalScale.X, t.LocalScale.Z);
            Assert.Equal("Layer_" + k, t.SceneObject.Name);
            // PositionY is the height of the ring's top surface, 0.3 above its transform, and not
            // the transform's own height.
            Assert.Equal(level.Layers[k].PositionY, 0.9f * k + 0.3f, 4);
        }
        Assert.Equal(-3.4f, level.StageLayer.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(0.9f), level.StageLayer.Transform.LocalScale);
        Assert.Equal(45f, level.A);
    }

    [Fact]
    public void The_stage_ring_is_nine_finish_segments_that_keep_their_own_look()
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), 2);
        level.Init();

        var stage = level.StageLayer;
        Assert.True(stage.stageLayer);
        // The stage has nine segments although the rings here have eight, so its spacing is 360 /
        // 9 = 40 degrees whatever shape the level uses.
        Assert.Equal(9, stage.Fragments.Count);
        var finish = tower.Context.Resources.Load<Material>(TowerMaterials.FinishPath);
        Assert.All(stage.Fragments, f => Assert.Same(finish, f.GetComponent<MeshRenderer>()!.SharedMaterial));
        for (int i = 0; i < 9; i++)
            Assert.Equal(40f * i, stage.Fragments[i].Transform.LocalEulerAngles.Y, 2);
        // With all nine segments showing the stage is not clear, and switching them off makes it
        // so. IsClear thus follows the segments' current state.
        Assert.False(stage.IsClear);
        foreach (var f in stage.Fragments) f.SceneObject.SetActive(false);
        Assert.True(stage.IsClear);
    }

    [Fact]
    public void Glass_is_shaded_from_the_second_colour_at_the_bottom_to_the_first_at_the_top()
    {
        using var tower = new TowerHost();
        var first = new Color(1f, 0.2f, 0.1f);
        var second = new Color(0.1f, 0.3f, 1f);
        // The theme has to exist before Init, which reads the colours when it tints the glass.
        var themes = new SceneObject("Themes").AddComponent<ColorManager>();
        themes.colorPatterns = [new ColorPattern(new(Color.Black, Color.White), new(first, second), Color.White)];
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), 10);
        level.Init();

        // The theme supplies only red, green and blue. The alpha comes from the glass material, so
        // the tint does not change how see-through the glass is.
        var glassAlpha = tower.Context.Resources.Load<Material>(Fragment.GlassMaterialPath)!.Color.A;
        AssertShade(level.Layers[0], second.WithAlpha(glassAlpha));
        // The top ring does not quite reach the first colour. Ring 9 of 10 is still blended by 1 −
        // 9 / 10 = 0.1, which makes its red 1 − 0.1 × 0.9 = 0.91.
        AssertShade(level.Layers[9], Color.Lerp(first, second, 0.1f).WithAlpha(glassAlpha));
        var obstacle = level.Layers[0].Fragments[1].GetComponent<MeshRenderer>()!;
        Assert.Same(tower.Context.Resources.Load<Material>(Fragment.ObstacleMaterialPath), obstacle.SharedMaterial);
        Assert.Equal(first, level.Color);
    }

    private static void AssertShade(Layer layer, Color expected)
    {
        var glass = layer.Fragments[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The tinted material must be separate from the loaded one. Colouring the shared glass
        // would give all rings the same shade.
        Assert.NotSame(glass, layer.Fragments[0].Context.Resources.Load<Material>(Fragment.GlassMaterialPath));
        Assert.Equal(expected.R, glass.Color.R, 4);
        Assert.Equal(expected.G, glass.Color.G, 4);
        Assert.Equal(expected.B, glass.Color.B, 4);
        Assert.Equal(expected.A, glass.Color.A, 4);
    }

    [Fact]
    public void A_broken_ring_flies_apart_and_is_gone_a_second_later()
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), 5);
        level.Init();
        var ring = level.TopLayer;
        // The centres are taken before the break, since the later checks compare against where the
        // pieces started.
        var before = ring.Fragments.Select(Middle).ToArray();

        level.BreakTopLayer();
        tower.Host.StepSeconds(0.3f);

        for (int i = 0; i < ring.Fragments.Count; i++)
        {
            var body = ring.Fragments[i].GetComponent<Rigidbody>()!;
            Assert.False(body.IsKinematic);
            Assert.NotEqual(Vector3.Zero, body.AngularVelocity);
            var moved = Middle(ring.Fragments[i]) - before[i];
            // Each piece leaves outward on its own side of the axis and away from the camera.
            Assert.True(MathF.Sign(moved.X) == MathF.Sign(before[i].X) && MathF.Abs(moved.X) > 2f, $"piece {i} moved {moved}");
            Assert.True(moved.Z < -1f, $"piece {i} moved {moved}");
        }
        // Together with the first 0.3 seconds this makes 1.1, just past the second after which the
        // ring must be gone.
        tower.Host.StepSeconds(0.8f);
        Assert.False(ring.SceneObject.ActiveInHierarchy, "the broken ring is gone from view a second later");
        Assert.DoesNotContain(ring, level.Layers);
    }

    /// <summary>
    /// Uses the centre of the mesh bounds in world space, because a segment's transform origin need
    /// not lie within the piece you see.
    /// </summary>
    private static Vector3 Middle(Fragment fragment)
    {
        var (min, max) = fragment.GetComponent<MeshRenderer>()!.Mesh!.Bounds();
        return fragment.Transform.TransformPoint((min + max) * 0.5f);
    }

    [Fact]
    public void Repeated_punches_settle_back_to_the_rest_size()
    {
        using var tower = new TowerHost();
        var level = TowerHost.LevelWithRings(TowerHost.ShapeOf("Plain", 8), 3);
        level.Init();
        var ring = level.TopLayer;
        // The rest size is read before the first punch and already includes the ring's own wave
        // scale, so it is not simply 1.
        var rest = ring.Transform.LocalScale;

        ring.Punch();
        tower.Host.StepSeconds(0.1f);
        Assert.NotEqual(rest, ring.Transform.LocalScale);
        // This punch lands while the first is still running. If it took the current, stretched
        // scale as its rest size, the ring would end up a little off after each punch.
        ring.Punch();
        tower.Host.StepSeconds(0.1f);
        ring.Punch();
        tower.Host.StepSeconds(1f);

        Assert.Equal(rest.X, ring.Transform.LocalScale.X, 4);
        Assert.Equal(rest.Y, ring.Transform.LocalScale.Y, 4);
    }
}
