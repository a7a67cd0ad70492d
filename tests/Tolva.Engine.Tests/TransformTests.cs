using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class TransformTests
{
    private const float Tolerance = 0.01f;

    /// <summary>The tower's hit test: which of n segments faces the gun at a layer's world angle.</summary>
    private static int HitSegment(Transform layer, int segments)
    {
        float a = EulerMath.Wrap(layer.EulerAngles.Y);
        float s = 360f / segments;
        float b = EulerMath.Wrap(s * 0.5f + (-180f - a));
        return (int)(b / s);
    }

    private static void AngleNear(float expected, float actual)
    {
        float diff = MathF.Abs(EulerMath.Wrap(expected - actual + 180f) - 180f);
        Assert.True(diff < Tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 0f, 8, 4)]      // b = 22.5 − 180 + 360 = 202.5 → 4
    [InlineData(-25f, 25f, 8, 4)]   // a spun tower and an opposite twist cancel
    [InlineData(0f, 45f, 8, 3)]
    [InlineData(0f, -45f, 8, 5)]
    [InlineData(-60f, -6f, 8, 5)]   // a = 294 → b = 22.5 − 474 + 720 = 268.5 → 5
    [InlineData(0f, 0f, 6, 3)]      // b = 30 − 180 + 360 = 210 → 3
    public void The_hit_segment_follows_the_world_angle_of_tower_spin_plus_layer_twist(float spin, float twist, int segments, int expected)
    {
        using var host = new HeadlessHost();
        var tower = new SceneObject("tower");
        tower.Transform.LocalEulerAngles = new Vector3(0, spin, 0);
        var layer = new SceneObject("layer", tower);
        layer.Transform.LocalPosition = new Vector3(0, 3, 0);
        layer.Transform.LocalEulerAngles = new Vector3(0, twist, 0);
        Assert.Equal(expected, HitSegment(layer.Transform, segments));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 45f)]
    [InlineData(-60f, 315f)]
    [InlineData(170f, 180f)]
    [InlineData(-359f, 90f)]
    public void A_segment_turned_over_reads_back_its_turn_plus_the_parents_in_world_space(float parentY, float segmentY)
    {
        using var host = new HeadlessHost();
        var layer = new SceneObject("layer");
        layer.Transform.LocalEulerAngles = new Vector3(0, parentY, 0);
        var segment = new SceneObject("segment", layer);
        segment.Transform.LocalEulerAngles = new Vector3(0, segmentY, 180);

        var local = segment.Transform.LocalEulerAngles;
        AngleNear(0, local.X);
        AngleNear(segmentY, local.Y);
        AngleNear(180, local.Z);

        var world = segment.Transform.EulerAngles;
        AngleNear(0, world.X);
        AngleNear(parentY + segmentY, world.Y);
        AngleNear(180, world.Z);
        Assert.InRange(world.Y, 0f, 360f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 100f, -170f)]
    [InlineData(80f, 250f, 5f)]
    [InlineData(0f, 0f, 180f)]
    [InlineData(90f, 30f, 20f)]     // straight down: yaw and roll share one turn
    [InlineData(-90f, 30f, 20f)]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back_the_same_turn(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f);

        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"({x}, {y}, {z}) read back as {EulerMath.ToEuler(q)}");
        var read = EulerMath.ToEuler(q);
        Assert.All([read.X, read.Y, read.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Axes_are_right_handed_with_y_up_and_cameras_looking_down_minus_z()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        Assert.Equal(-Vector3.UnitZ, t.Forward);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        // A quarter turn about +Y takes -Z (forward) to -X.
        Assert.True(Vector3.Distance(-Vector3.UnitX, t.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, t.Up) < 1e-5f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked_and_the_local_one_otherwise()
    {
        using var host = new HeadlessHost();
        var garbage = new SceneObject("garbage");
        garbage.Transform.Position = new Vector3(0, -2, 0);
        var tower = new SceneObject("tower");
        tower.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        tower.Transform.LocalScale = new Vector3(2, 2, 2);
        var layer = new SceneObject("layer", tower);
        layer.Transform.LocalPosition = new Vector3(1, 0, 0);
        layer.Transform.LocalEulerAngles = new Vector3(0, 10, 0);

        var worldPos = layer.Transform.Position;
        layer.Transform.SetParent(garbage.Transform, keepWorld: true);
        Assert.True(Vector3.Distance(worldPos, layer.Transform.Position) < 1e-4f);
        AngleNear(100, layer.Transform.EulerAngles.Y);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), layer.Transform.LossyScale) < 1e-4f);

        var other = new SceneObject("other", tower);
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.Transform.SetParent(garbage.Transform, keepWorld: false);
        Assert.Equal(new Vector3(1, 0, 0), other.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, -2, 0), other.Transform.Position);

        Assert.Throws<InvalidOperationException>(() => garbage.Transform.SetParent(other.Transform));
    }

    [Fact]
    public void Sibling_order_can_be_changed_at_either_end()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var c = new SceneObject("c", root);
        a.Transform.SetAsLastSibling();
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "b", "a"], root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(1, b.Transform.SiblingIndex);
    }
}
