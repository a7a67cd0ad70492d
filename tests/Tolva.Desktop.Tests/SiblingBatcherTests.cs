using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public class SiblingBatcherTests
{
    private static readonly Color Red = new(1, 0, 0, 0.8f);

    private static Mesh Triangle()
    {
        var mesh = new Mesh("tri")
        {
            Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 2],
        };
        mesh.MarkChanged();
        return mesh;
    }

    private static void Frames(SiblingBatcher batcher, IEnumerable<MeshRenderer> renderers, int count = 1)
    {
        for (int f = 0; f < count; f++)
        {
            batcher.Begin();
            foreach (var r in renderers) batcher.Add(r, r.SharedMaterial!);
            batcher.End();
        }
    }

    /// <summary>A ring merged, then no longer drawn until its group is forgotten; the merged mesh it had.</summary>
    private static (SiblingBatcher batcher, Mesh oldMesh) BatcherAfterARingIsGone()
    {
        var batcher = new SiblingBatcher();
        Frames(batcher, Ring(), 4);
        var oldMesh = batcher.Active.Single(g => g.Members.Count == 4).Merged!;
        Frames(batcher, [], 200);
        return (batcher, oldMesh);
    }

    /// <summary>A ring of four glass segments, each with its own material instance (the last tinted red), and one obstacle.</summary>
    private static List<MeshRenderer> Ring()
    {
        var ring = new SceneObject("Ring");
        var mesh = Triangle();
        var glass = new Material("Glass") { Transparent = true };
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++)
        {
            var r = new SceneObject($"Segment {i}", ring).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            r.SharedMaterial = i == 4 ? new Material("Obstacle") : glass.Clone();
            if (i == 3) r.SharedMaterial.Color = Red;
            renderers.Add(r);
        }
        return renderers;
    }

    [Fact]
    public void Siblings_shaded_alike_merge_in_their_parents_space_with_their_own_colours()
    {
        using var host = new HeadlessHost();
        var ring = Ring();
        var batcher = new SiblingBatcher();

        Frames(batcher, ring);
        var glass = batcher.Active.Single(g => g.Members.Count == 4);
        Assert.False(glass.IsMerged);
        Frames(batcher, ring, 3);

        Assert.Equal(2, batcher.Active.Count);   // the obstacle is shaded differently: a group of its own
        Assert.True(glass.IsMerged);
        var merged = glass.Merged!;
        Assert.Equal(Enumerable.Range(0, 12), merged.Triangles.Take(12));
        Assert.Equal(new Vector3(21, 0, 0), merged.Positions[7]);   // second vertex of the third segment
        AssertTailDrawsNothing(merged, 12, 12);
        Assert.Equal(12, glass.MergedIndices);   // what is drawn: the members' triangles, not the tail
        Assert.Equal(Color.White, merged.Colors[0]);
        Assert.Equal(Red, merged.Colors[10]);
        Assert.Equal(Color.White, glass.DrawMaterial!.Color);
        Assert.True(glass.DrawMaterial.Transparent);
    }

    /// <summary>A square in two triangles, laid out one way for textures and the other way without.</summary>
    private static Mesh SquareWithTwoLayouts()
    {
        var mesh = new Mesh("square")
        {
            Positions = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 2, 0, 2, 3],
            UntexturedTriangles = [0, 1, 3, 1, 2, 3],
        };
        mesh.MarkChanged();
        return mesh;
    }

    [Theory]
    [InlineData(false, new[] { 0, 1, 3, 1, 2, 3, 4, 5, 7, 5, 6, 7 })]
    [InlineData(true, new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 })]
    public void Merged_siblings_take_the_untextured_layout_only_when_drawn_without_a_texture(bool textured, int[] expected)
    {
        using var host = new HeadlessHost();
        var ring = new SceneObject("Ring");
        var mesh = SquareWithTwoLayouts();
        var material = new Material("Glass") { Transparent = true, Texture = textured ? Texture.FromPixels("pattern", 1, 1, [255, 255, 255, 255]) : null };
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 2; i++)
        {
            var r = new SceneObject($"Segment {i}", ring).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            r.SharedMaterial = material;
            renderers.Add(r);
        }
        var batcher = new SiblingBatcher();

        Frames(batcher, renderers, 4);

        var group = batcher.Active.Single();
        Assert.True(group.IsMerged);
        Assert.Equal(expected.Length, group.MergedIndices);
        Assert.Equal(expected, group.Merged!.Triangles.Take(expected.Length));
    }

    [Fact]
    public void A_moving_member_splits_the_batch_until_it_settles_and_a_new_colour_repaints_in_place()
    {
        using var host = new HeadlessHost();
        var ring = Ring();
        var batcher = new SiblingBatcher();
        Frames(batcher, ring, 4);
        var glass = batcher.Active.Single(g => g.Members.Count == 4);
        var merged = glass.Merged!;

        ring[1].Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        Frames(batcher, ring);
        Assert.False(glass.IsMerged);
        Frames(batcher, ring, 3);
        Assert.True(glass.IsMerged);
        Assert.Same(merged, glass.Merged);                            // same size: the arrays are reused
        Assert.Equal(new Vector3(11, 0.5f, 0), merged.Positions[4]);

        int version = merged.Version;
        ring[0].SharedMaterial!.Color = Red;
        Frames(batcher, ring);
        Assert.True(glass.IsMerged);
        Assert.Equal(Red, merged.Colors[0]);
        Assert.True(merged.Version > version, "a repainted mesh must be uploaded again");
    }

    [Fact]
    public void Each_merge_and_repaint_is_handed_over_whole_though_meshes_of_a_size_share_their_arrays()
    {
        using var host = new HeadlessHost();
        var near = Ring();
        var far = Ring();
        foreach (var r in far) r.Transform.LocalPosition += new Vector3(0, 100, 0);
        var batcher = new SiblingBatcher();
        var handed = new List<(Mesh Mesh, Vector3 Second, Color First)>();
        batcher.Meshes.MeshChanged = m => handed.Add((m, m.Positions[1], m.Colors[0]));

        Frames(batcher, [.. near, .. far], 4);
        var nearGlass = batcher.Active.Single(g => g.Members.Count == 4 && g.Key.Parent == near[0].Transform.Parent);
        var farGlass = batcher.Active.Single(g => g.Members.Count == 4 && g.Key.Parent == far[0].Transform.Parent);
        Assert.True(nearGlass.IsMerged && farGlass.IsMerged);
        Assert.NotSame(nearGlass.Merged, farGlass.Merged);
        Assert.Contains((nearGlass.Merged!, new Vector3(1, 0, 0), Color.White), handed);
        Assert.Contains((farGlass.Merged!, new Vector3(1, 100, 0), Color.White), handed);

        // The far ring was laid out last, over the near ring's arrays: a repaint of the near ring lays it out again.
        handed.Clear();
        near[0].SharedMaterial!.Color = Red;
        Frames(batcher, [.. near, .. far]);
        Assert.Equal([(nearGlass.Merged!, new Vector3(1, 0, 0), Red)], handed);
    }

    [Fact]
    public void A_ring_coming_into_view_takes_over_the_merged_mesh_of_a_ring_that_is_gone()
    {
        using var host = new HeadlessHost();
        var (batcher, oldMesh) = BatcherAfterARingIsGone();
        var next = Ring();
        next[0].Transform.LocalPosition = new Vector3(5, 0, 0);
        Frames(batcher, next, 4);

        var glass = batcher.Active.Single(g => g.Members.Count == 4);
        Assert.Same(next[0].Transform.Parent, glass.Key.Parent);
        Assert.True(glass.IsMerged);
        Assert.Same(oldMesh, glass.Merged);
        Assert.Equal(new Vector3(6, 0, 0), glass.Merged!.Positions[1]);   // laid out for the new ring
    }

    [Fact]
    public void A_smaller_ring_takes_over_a_larger_merged_mesh_and_its_leftover_draws_nothing()
    {
        using var host = new HeadlessHost();
        var (batcher, oldMesh) = BatcherAfterARingIsGone();
        var next = Ring();
        next.RemoveAt(2);   // a ring with three glass segments drawn
        Frames(batcher, next, 4);

        var glass = batcher.Active.Single(g => g.Members.Count == 3);
        Assert.True(glass.IsMerged);
        Assert.Same(oldMesh, glass.Merged);
        AssertTailDrawsNothing(glass.Merged!, 9, 9);
    }

    [Fact]
    public void A_group_that_is_forgotten_gives_its_merged_mesh_back_to_the_pool()
    {
        using var host = new HeadlessHost();
        var (batcher, oldMesh) = BatcherAfterARingIsGone();

        Assert.Same(oldMesh, batcher.Meshes.Take(12, 12));
    }

    [Fact]
    public void A_first_ring_merges_into_a_mesh_made_ahead()
    {
        using var host = new HeadlessHost();
        var batcher = new SiblingBatcher();
        var ahead = new List<Mesh>();
        batcher.Meshes.MeshMade = ahead.Add;
        int budget = 1;
        batcher.Meshes.Reserve(16, 1, ref budget);

        Frames(batcher, Ring(), 4);

        var glass = batcher.Active.Single(g => g.Members.Count == 4);
        Assert.True(glass.IsMerged);
        Assert.Same(Assert.Single(ahead), glass.Merged);
        Assert.Equal(1, batcher.Meshes.MadeCount);
    }

    [Fact]
    public void Rings_that_settle_together_merge_a_few_a_frame()
    {
        using var host = new HeadlessHost();
        var rings = Enumerable.Range(0, 5).SelectMany(_ => Ring()).ToList();
        var batcher = new SiblingBatcher();
        int MergedGlass() => batcher.Active.Count(g => g.Members.Count == 4 && g.IsMerged);

        Frames(batcher, rings, 4);
        Assert.Equal(3, MergedGlass());
        Frames(batcher, rings);
        Assert.Equal(5, MergedGlass());
    }

    // Past the used part every triangle collapses onto the first vertex, and no vertex lies elsewhere.
    private static void AssertTailDrawsNothing(Mesh merged, int vertices, int indices)
    {
        Assert.All(merged.Triangles.Skip(indices), i => Assert.Equal(0, i));
        Assert.All(merged.Positions.Skip(vertices), p => Assert.Equal(merged.Positions[0], p));
    }
}

public class MergedMeshPoolTests
{
    [Theory]
    [InlineData(3, 3, 16)]                // the smallest class
    [InlineData(720, 1836, 1024)]         // a ring's glass: vertices decide
    [InlineData(700, 3072, 1024)]         // three indices a vertex still fit
    [InlineData(700, 3073, 2048)]         // more indices than that: a class up
    [InlineData(60000, 1000, ushort.MaxValue)]
    public void A_group_gets_the_class_that_holds_its_vertices_and_indices(int vertices, int indices, int classVertices)
    {
        var mesh = new MergedMeshPool().Take(vertices, indices);

        Assert.Equal(classVertices, mesh.Positions.Length);
        Assert.All(new[] { mesh.Normals.Length, mesh.Uvs.Length, mesh.Colors.Length }, n => Assert.Equal(classVertices, n));
        Assert.True(mesh.Triangles.Length >= indices);
    }

    [Fact]
    public void Meshes_made_ahead_are_handed_out_without_making_new_ones()
    {
        var pool = new MergedMeshPool();
        var made = new List<Mesh>();
        pool.MeshMade = made.Add;
        int budget = 2;
        Assert.False(pool.Reserve(1024, 3, ref budget));   // two now, the third on a later call
        Assert.Equal(0, budget);
        budget = 2;
        Assert.True(pool.Reserve(1024, 3, ref budget));
        Assert.Equal(1, budget);
        Assert.Equal(3, made.Count);

        var taken = new[] { pool.Take(720, 1836), pool.Take(924, 2436), pool.Take(600, 1500) };

        Assert.Equal(3, pool.MadeCount);
        Assert.Equal(made.ToHashSet(ReferenceEqualityComparer.Instance), taken.ToHashSet(ReferenceEqualityComparer.Instance));
        Assert.NotSame(taken[0], pool.Take(720, 1836));   // the reserve is spent: a fourth is made
        Assert.Equal(4, made.Count);
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(4096, true)]
    [InlineData(8192, false)]   // too far above: a new mesh of the group's own class
    public void A_group_borrows_a_free_mesh_a_little_larger_than_its_class(int freeClass, bool borrowed)
    {
        var pool = new MergedMeshPool();
        int budget = 1;
        pool.Reserve(freeClass, 1, ref budget);
        var free = pool.Take(freeClass, 0);
        pool.Return(free);

        var mesh = pool.Take(720, 1836);

        Assert.Equal(borrowed, ReferenceEquals(free, mesh));
        Assert.Equal(borrowed ? 1 : 2, pool.MadeCount);
    }
}
