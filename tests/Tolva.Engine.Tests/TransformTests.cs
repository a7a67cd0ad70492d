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

    [Theory]
    [InlineData(0f, 2f, 2f, 2f)]
    [InlineData(90f, 2f, 2f, 2f)]
    [InlineData(30f, 0.5f, 4f, 0.5f)]
    public void Reparenting_into_a_turned_and_scaled_holder_keeps_the_world_placement(float holderYaw, float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("garbage");
        holder.Transform.Position = new Vector3(3, -2, 1);
        holder.Transform.LocalEulerAngles = new Vector3(0, holderYaw, 0);
        holder.Transform.LocalScale = new Vector3(sx, sy, sz);
        var tower = new SceneObject("tower");
        tower.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        var layer = new SceneObject("layer", tower);
        layer.Transform.LocalPosition = new Vector3(1, 4, 0);
        layer.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        var (position, yaw, scale) = (layer.Transform.Position, layer.Transform.EulerAngles.Y, layer.Transform.LossyScale);

        layer.Transform.SetParent(holder.Transform, keepWorld: true);

        Assert.True(Vector3.Distance(position, layer.Transform.Position) < 1e-3f, $"moved to {layer.Transform.Position}");
        AngleNear(yaw, layer.Transform.EulerAngles.Y);
        Assert.True(Vector3.Distance(scale, layer.Transform.LossyScale) < 1e-3f, $"scaled to {layer.Transform.LossyScale}");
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

    [Fact]
    public void Making_room_for_more_children_keeps_the_ones_there_and_takes_new_ones_after_them()
    {
        using var host = new HeadlessHost();
        var bin = new SceneObject("bin");
        new SceneObject("first", bin);
        bin.Transform.ReserveChildren(16);
        new SceneObject("second", bin);
        Assert.Equal(["first", "second"], bin.Transform.Children.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void Parenting_an_object_to_the_parent_it_already_has_keeps_its_place_among_the_siblings()
    {
        using var host = new HeadlessHost();
        var ring = new SceneObject("ring");
        var first = new SceneObject("first", ring);
        new SceneObject("second", ring);
        first.Transform.SetParent(ring.Transform);
        first.Transform.SetParent(ring.Transform, keepWorld: false);
        Assert.Equal(0, first.Transform.SiblingIndex);
    }

    [Theory]
    [InlineData(0, 30, 0, 0, 90, 0, 0, 120, 0)]
    [InlineData(0, 90, 0, 30, 0, 0, 30, 90, 0)]   // about its own sideways axis, after the yaw
    [InlineData(0, 0, 0, 0, -45, 0, 0, 315, 0)]
    public void Rotate_turns_further_about_the_objects_own_axes(float x, float y, float z, float bx, float by, float bz, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var gun = new SceneObject("gun").Transform;
        gun.LocalEulerAngles = new Vector3(x, y, z);
        gun.Rotate(new Vector3(bx, by, bz));
        var read = gun.LocalEulerAngles;
        AngleNear(ex, read.X);
        AngleNear(ey, read.Y);
        AngleNear(ez, read.Z);
    }

    [Fact]
    public void The_lossy_scale_follows_a_parent_scaled_since_it_was_last_read()
    {
        using var host = new HeadlessHost();
        var tower = new SceneObject("tower");
        var ring = new SceneObject("ring", tower);
        ring.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        Assert.Equal(new Vector3(1, 0.5f, 1), ring.Transform.LossyScale);
        tower.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 1, 2), ring.Transform.LossyScale);
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 0)]
    public void Reparenting_in_place_into_a_holder_squashed_flat_keeps_a_usable_scale(float sx, float sy, float sz)
    {
        // A popup's holder starts its opening animation at scale 0 on some axis.
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        holder.Transform.LocalScale = new Vector3(sx, sy, sz) * 2;
        var badge = new SceneObject("badge");
        badge.Transform.LocalScale = new Vector3(3, 3, 3);

        badge.Transform.SetParent(holder.Transform, keepWorld: true);

        var local = badge.Transform.LocalScale;
        for (int axis = 0; axis < 3; axis++)
            Assert.Equal(holder.Transform.LocalScale[axis] == 0 ? 3f : 1.5f, local[axis]);
    }

    [Theory]
    [InlineData(-1e-5f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(359.5f, 359.5f)]
    public void Angles_wrap_into_0_up_to_but_never_reaching_360(float degrees, float wrapped)
    {
        Assert.Equal(wrapped, EulerMath.Wrap(degrees));
    }

    // --- cached world placement ---------------------------------------------------

    /// <summary>The world placement worked out from the local values up the whole chain, nothing cached.</summary>
    private static (Matrix4x4 LocalToWorld, Vector3 Position, Quaternion Rotation, Vector3 Scale) FromScratch(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent is null) return (local, t.LocalPosition, t.LocalRotation, t.LocalScale);
        var parent = FromScratch(t.Parent);
        return (local * parent.LocalToWorld, Vector3.Transform(t.LocalPosition, parent.LocalToWorld),
            Quaternion.Normalize(parent.Rotation * t.LocalRotation), parent.Scale * t.LocalScale);
    }

    private static void MatchesFromScratch(Transform t, string because)
    {
        var expected = FromScratch(t);
        MatrixNear(expected.LocalToWorld, t.LocalToWorld, because);
        Assert.True(Vector3.Distance(expected.Position, t.Position) < 1e-4f, $"{t.SceneObject.Name} position {t.Position}, expected {expected.Position} ({because})");
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, t.Rotation)) > 0.99999f, $"{t.SceneObject.Name} rotation {t.Rotation}, expected {expected.Rotation} ({because})");
        Assert.True(Vector3.Distance(expected.Scale, t.LossyScale) < 1e-4f, $"{t.SceneObject.Name} scale {t.LossyScale}, expected {expected.Scale} ({because})");
        Assert.True(Matrix4x4.Invert(expected.LocalToWorld, out var inverse));
        MatrixNear(inverse, t.WorldToLocal, because + ", inverse");
    }

    private static void MatrixNear(Matrix4x4 expected, Matrix4x4 actual, string because)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                float e = expected[r, c], a = actual[r, c];
                Assert.True(MathF.Abs(e - a) <= 1e-4f * MathF.Max(1f, MathF.Abs(e)), $"[{r},{c}] is {a}, expected {e} ({because})\n{actual}\n{expected}");
            }
    }

    public static TheoryData<string> Changes => new() { "parent moves", "grandparent turns", "parent scales", "child re-parented", "child re-parented in place", "parent's world position set", "grandparent's euler angles set" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_world_placement_follows_changes_up_the_chain_and_leaves_siblings_alone(string change)
    {
        using var host = new HeadlessHost();
        var grandparent = new SceneObject("grandparent").Transform;
        grandparent.LocalPosition = new Vector3(0, 1, 0);
        var parent = new SceneObject("parent", grandparent.SceneObject).Transform;
        parent.LocalPosition = new Vector3(2, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 30, 0);
        var child = new SceneObject("child", parent.SceneObject).Transform;
        child.LocalPosition = new Vector3(0, 0, -1);
        child.LocalScale = new Vector3(1, 2, 1);
        var sibling = new SceneObject("sibling", grandparent.SceneObject).Transform;
        sibling.LocalPosition = new Vector3(-3, 0, 0);
        var elsewhere = new SceneObject("elsewhere").Transform;
        elsewhere.LocalEulerAngles = new Vector3(0, 0, 45);
        elsewhere.LocalPosition = new Vector3(5, 5, 0);

        Transform[] all = [grandparent, parent, child, sibling, elsewhere];
        foreach (var t in all) MatchesFromScratch(t, "before");
        var childBefore = child.Position;
        var siblingBefore = sibling.LocalToWorld;

        switch (change)
        {
            case "parent moves": parent.LocalPosition += new Vector3(0, 0, 4); break;
            case "grandparent turns": grandparent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f); break;
            case "parent scales": parent.LocalScale = new Vector3(3, 3, 3); break;
            case "child re-parented": child.SetParent(elsewhere, keepWorld: false); break;
            case "child re-parented in place": child.SetParent(elsewhere, keepWorld: true); break;
            case "parent's world position set": parent.Position = new Vector3(-4, 2, 9); break;
            case "grandparent's euler angles set": grandparent.EulerAngles = new Vector3(10, 200, 0); break;
        }

        foreach (var t in all) MatchesFromScratch(t, change);
        if (change == "child re-parented in place") Assert.True(Vector3.Distance(childBefore, child.Position) < 1e-4f);
        else Assert.True(Vector3.Distance(childBefore, child.Position) > 0.1f, $"the child should have moved when the {change}");
        if (change is "child re-parented" or "child re-parented in place" or "parent moves" or "parent scales" or "parent's world position set")
            Assert.Equal(siblingBefore, sibling.LocalToWorld);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_changes_to_a_tree_keep_every_cached_placement_equal_to_one_worked_out_from_scratch(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var parent = i == 0 || random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)].SceneObject;
            nodes.Add(new SceneObject("n" + i, parent).Transform);
        }
        float Coordinate() => (float)(random.NextDouble() * 8 - 4);
        Vector3 Point() => new(Coordinate(), Coordinate(), Coordinate());
        Vector3 Scale() => new(0.5f + (float)random.NextDouble() * 1.5f, 0.5f + (float)random.NextDouble() * 1.5f, 0.5f + (float)random.NextDouble() * 1.5f);
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(Coordinate(), Coordinate(), Coordinate(), Coordinate()));

        for (int step = 0; step < 400; step++)
        {
            var node = nodes[random.Next(nodes.Count)];
            string op;
            switch (random.Next(9))
            {
                case 0: node.LocalPosition = Point(); op = "local position"; break;
                case 1: node.LocalRotation = Turn(); op = "local rotation"; break;
                case 2: node.LocalScale = Scale(); op = "local scale"; break;
                case 3: node.Position = Point(); op = "world position"; break;
                case 4: node.Rotation = Turn(); op = "world rotation"; break;
                case 5: node.LocalEulerAngles = Point() * 40; op = "local euler angles"; break;
                case 6: node.Rotate(Point() * 10); op = "rotate"; break;
                default:
                    var target = nodes[random.Next(nodes.Count)];
                    bool wouldLoop = false;
                    for (var p = target; p is not null; p = p.Parent) wouldLoop |= p == node;
                    var newParent = wouldLoop || random.Next(5) == 0 ? null : target;
                    bool keepWorld = random.Next(2) == 0;
                    // Keeping the world placement under a sheared parent is approximate, so only a plain re-parent there.
                    node.SetParent(newParent, keepWorld && newParent is not null && IsUniformlyScaled(newParent));
                    op = $"re-parent to {newParent?.SceneObject.Name ?? "root"}";
                    break;
            }
            // Read some placements now and then, so later changes meet a mix of clean and dirty nodes.
            var probe = nodes[random.Next(nodes.Count)];
            if (random.Next(2) == 0) MatchesFromScratch(probe, $"step {step}: {op} on {node.SceneObject.Name}");
        }
        foreach (var t in nodes) MatchesFromScratch(t, "at the end");
    }

    private static bool IsUniformlyScaled(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.LocalScale.X != p.LocalScale.Y || p.LocalScale.Y != p.LocalScale.Z) return false;
        return true;
    }
}
