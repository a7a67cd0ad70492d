using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Tower;

public class SegmentMeshTests
{
    public static IEnumerable<object[]> Templates()
    {
        foreach (var style in SegmentStyles.Names)
            foreach (var n in new[] { 6, 7, 12 })
                yield return [ShapeManager.TemplatePath(style, n)];
        yield return [ShapeManager.FinishTemplatePath];
    }

    private static Mesh MeshOf(string path) => TowerHost.Load(path).Instantiate().GetComponent<MeshRenderer>()!.Mesh!;

    // An odd direction, so rays do not graze edges or run along faces.
    private static readonly Vector3 Probe = Vector3.Normalize(new Vector3(0.3127f, 0.8211f, 0.4772f));

    [Theory]
    [MemberData(nameof(Templates))]
    public void Segments_are_closed_solids_whose_faces_and_normals_point_outward(string path)
    {
        using var tower = new TowerHost();
        var mesh = MeshOf(path);
        AssertClosedOutwardSolid(mesh, path);
        // No face missing anywhere: every edge of every triangle is the edge of exactly one other.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        static Vector3 Key(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var (a, b) = (Key(mesh.Positions[mesh.Triangles[i + k]]), Key(mesh.Positions[mesh.Triangles[i + (k + 1) % 3]]));
                if (a == b) continue;
                var edge = string.CompareOrdinal(a.ToString(), b.ToString()) < 0 ? (a, b) : (b, a);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        Assert.All(edges, e => Assert.True(e.Value == 2, $"the edge {e.Key} of {path} borders {e.Value} triangles"));
    }

    [Fact]
    public void The_round_style_is_rounded_alike_over_its_top_and_under_its_bottom_outer_edge()
    {
        var profile = SegmentStyles.Profile(SegmentStyles.Round);
        // A full ring of height: from the bottom face at -0.5 to the top face at 0.5, on the inside as on the outside.
        Assert.Equal((-0.5f, 0.5f), (profile.Min(p => p.Height), profile.Max(p => p.Height)));
        Assert.Contains(profile, p => p.Height == -0.5f && p.Radius == profile.Min(q => q.Radius));
        Assert.True(profile.Count(p => p.Smooth) >= 8, "the outer edge is not rounded");
        foreach (var p in profile)
            Assert.Contains(profile, q => MathF.Abs(q.Radius - p.Radius) < 1e-4f && MathF.Abs(q.Height + p.Height) < 1e-4f && q.Smooth == p.Smooth);
    }

    /// <summary>
    /// The layout for untextured drawing (glass) is the same solid: closed, wound outward, the same
    /// area on every flat face, and each flat face crossed from its inner arc to its outer arc
    /// by two triangles instead of the strip's two per arc step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void The_untextured_layout_is_the_same_solid_with_flat_faces_in_few_large_triangles(string path)
    {
        using var tower = new TowerHost();
        var mesh = MeshOf(path);
        var untextured = new Mesh(mesh.Name) { Positions = mesh.Positions, Normals = mesh.Normals, Uvs = mesh.Uvs, Triangles = mesh.UntexturedTriangles };
        AssertClosedOutwardSolid(untextured, path + " (untextured)");

        var profile = path == ShapeManager.FinishTemplatePath ? SegmentStyles.Finish : SegmentStyles.Profile(path.Split('/')[^1].TrimEnd("0123456789".ToCharArray()));
        int flatFaces = 0;
        for (int e = 0; e < profile.Count; e++)
        {
            var (a, b) = (profile[e], profile[(e + 1) % profile.Count]);
            if (a.Height != b.Height || a.Smooth || b.Smooth) continue;
            flatFaces++;
            float width = MathF.Abs(b.Radius - a.Radius);
            var strip = OnPlane(mesh, mesh.Triangles, -a.Height, width);
            var large = OnPlane(mesh, mesh.UntexturedTriangles, -a.Height, width);
            Assert.Equal(strip.Area, large.Area, 4);
            Assert.True(strip.Crossing > 2, $"{path}: the strip crosses a flat face {strip.Crossing} times");
            Assert.Equal(2, large.Crossing);
        }
        if (flatFaces == 0) Assert.Equal(mesh.Triangles, mesh.UntexturedTriangles);
    }

    /// <summary>The area of the triangles lying in the plane y = <paramref name="y"/> and how many of them reach across more than half its <paramref name="width"/>.</summary>
    private static (float Area, int Crossing) OnPlane(Mesh mesh, int[] triangles, float y, float width)
    {
        float area = 0;
        int crossing = 0;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            var p = new[] { mesh.Positions[triangles[i]], mesh.Positions[triangles[i + 1]], mesh.Positions[triangles[i + 2]] };
            if (p.Any(v => MathF.Abs(v.Y - y) > 1e-5f)) continue;
            area += Vector3.Cross(p[1] - p[0], p[2] - p[0]).Length() / 2;
            var radii = p.Select(v => new Vector2(v.X, v.Z).Length()).ToArray();
            if (radii.Max() - radii.Min() > width / 2) crossing++;
        }
        return (area, crossing);
    }

    private static void AssertClosedOutwardSolid(Mesh mesh, string path)
    {
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(0, mesh.Triangles.Length % 3);

        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Triangles[i]];
            var b = mesh.Positions[mesh.Triangles[i + 1]];
            var c = mesh.Positions[mesh.Triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.Length() < 1e-7f) continue;
            face = Vector3.Normalize(face);
            var centre = (a + b + c) / 3f;

            Assert.True(RayCast.Crossings(centre + face * 1e-3f, Probe, mesh) % 2 == 0, $"triangle {i / 3} of {path} faces inward");
            Assert.True(RayCast.Crossings(centre - face * 1e-3f, Probe, mesh) % 2 == 1, $"the mesh {path} is not closed behind triangle {i / 3}");
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(mesh.Normals[mesh.Triangles[i + k]], face) > 0.2f, $"a normal of triangle {i / 3} of {path} disagrees with its face");
        }
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Segment_templates_are_kinematic_obstacles_ready_for_a_ring(string path)
    {
        using var tower = new TowerHost();
        var segment = TowerHost.Load(path).Instantiate();

        Assert.Equal(FragmentType.Obstacle, segment.GetComponent<Fragment>()!.Type);
        Assert.True(segment.GetComponent<Rigidbody>()!.IsKinematic);
        var renderer = segment.GetComponent<MeshRenderer>()!;
        Assert.NotNull(renderer.SharedMaterial);
        // The top face, after the ring's half turn about Z, is at local −Y: half a layer thickness up.
        var (min, max) = renderer.Mesh!.Bounds();
        float top = path == ShapeManager.FinishTemplatePath ? 0.3f / Level.StageScale : 0.5f;
        Assert.Equal(-top, min.Y, 4);
    }
}
