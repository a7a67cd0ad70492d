using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public class SiblingBatcherTests
{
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

    private static void Frame(SiblingBatcher batcher, IEnumerable<MeshRenderer> renderers)
    {
        batcher.Begin();
        foreach (var r in renderers) batcher.Add(r, r.SharedMaterial!);
        batcher.End();
    }

    [Fact]
    public void Look_alike_siblings_merge_once_settled_and_split_while_one_moves()
    {
        using var host = new HeadlessHost();
        var ring = new SceneObject("Ring");
        var mesh = Triangle();
        var glass = new Material("Glass") { Transparent = true };
        var redGlass = glass.Clone();
        redGlass.Color = new Color(1, 0, 0);
        var segments = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var r = new SceneObject($"Segment {i}", ring).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            // Same values, separate instances (as a ring tinted piece by piece has): still one look.
            r.SharedMaterial = i == 3 ? redGlass : glass.Clone();
            segments.Add(r);
        }
        var batcher = new SiblingBatcher();

        Frame(batcher, segments);
        var clear = batcher.Active.Single(g => g.Members.Count == 3);
        Assert.False(clear.IsMerged);
        Frame(batcher, segments);
        Frame(batcher, segments);
        Frame(batcher, segments);

        Assert.Equal(2, batcher.Active.Count);
        Assert.True(clear.IsMerged);
        var merged = clear.Merged!;
        Assert.Equal(9, merged.Positions.Length);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], merged.Triangles);
        Assert.Equal(new Vector3(21, 0, 0), merged.Positions[7]);   // second vertex of the third segment, in the ring's space

        segments[1].Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        Frame(batcher, segments);
        Assert.False(clear.IsMerged);
        for (int i = 0; i < 3; i++) Frame(batcher, segments);
        Assert.True(clear.IsMerged);
        Assert.Equal(new Vector3(11, 0.5f, 0), clear.Merged!.Positions[4]);
    }
}
