using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Tower;

/// <summary>How the segments of a ring look: the grooves between them, their shading, the stripes on obstacles and the tinted glass.</summary>
public sealed class SegmentSurfaceTests
{
    public static TheoryData<string, int> Styles()
    {
        var data = new TheoryData<string, int>();
        foreach (var style in SegmentStyles.Names)
            foreach (var n in new[] { 6, 9, 12 })
                data.Add(style, n);
        return data;
    }

    private static Mesh MeshOf(string path) => TowerHost.Load(path).Instantiate().GetComponent<MeshRenderer>()!.Mesh!;

    private static Layer Ring(Shape shape)
    {
        var ring = TowerHost.Load(Pattern.LayerTemplatePath).Instantiate<Layer>();
        ring.CreateLayer(shape);
        return ring;
    }

    private static Vector3[] WorldPoints(Fragment segment)
    {
        var mesh = segment.GetComponent<MeshRenderer>()!.Mesh!;
        return mesh.Positions.Select(p => segment.Transform.TransformPoint(p)).ToArray();
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Neighbouring_segments_stand_one_even_groove_apart_all_round_the_ring(string style, int count)
    {
        using var tower = new TowerHost();
        var ring = Ring(TowerHost.ShapeOf(style, count));
        var points = ring.Fragments.Select(WorldPoints).ToArray();

        for (int i = 0; i < count; i++)
        {
            var (a, b) = (points[i], points[(i + 1) % count]);
            float nearest = a.Min(p => b.Min(q => Vector3.Distance(p, q)));
            // Flat parallel sides: the gap is the same from the axis out, and nowhere do they touch.
            Assert.Equal(2 * SegmentMesh.Groove, nearest, 4);
            int facing = a.Count(p => b.Any(q => Vector3.Distance(p, q) < 2 * SegmentMesh.Groove + 1e-4f));
            Assert.True(facing >= SegmentStyles.Profile(style).Count, $"segments {i} and {i + 1} of {style}{count} face each other on fewer than a whole side");
        }
    }

    // Vertices of the flat side faces: their normal runs along the ring, neither up nor away from the axis.
    private static bool OnSide(Vector3 position, Vector3 normal)
    {
        var radial = Vector3.Normalize(position with { Y = 0 });
        return MathF.Abs(normal.Y) < 1e-3f && MathF.Abs(Vector3.Dot(normal, radial)) < 0.05f;
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Flat_faces_shade_flat_and_the_rounded_edge_shades_smooth(string style, int count)
    {
        using var tower = new TowerHost();
        var mesh = MeshOf(ShapeManager.TemplatePath(style, count));
        var smooth = new HashSet<int>();
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Triangles[i]], mesh.Positions[mesh.Triangles[i + 1]], mesh.Positions[mesh.Triangles[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.Length() < 1e-7f) continue;
            face = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.Triangles[i + k];
                // Faces curve along the ring by a few degrees a step; a rounded corner bends the light far more.
                if (Vector3.Dot(mesh.Normals[v], face) < 0.998f) smooth.Add(v);
            }
        }
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));
        if (style != SegmentStyles.Round)
        {
            Assert.Empty(smooth);
            return;
        }
        // Only the rounded outer edge bends the light, and the faces meeting on it share one normal there.
        Assert.NotEmpty(smooth);
        Assert.All(smooth, v => Assert.True(new Vector2(mesh.Positions[v].X, mesh.Positions[v].Z).Length() > 1.8f, $"vertex {v} at {mesh.Positions[v]} is shaded round"));
        var edge = Enumerable.Range(0, mesh.Positions.Length)
            .Where(v => new Vector2(mesh.Positions[v].X, mesh.Positions[v].Z).Length() > 1.82f - 1e-3f && !OnSide(mesh.Positions[v], mesh.Normals[v]));
        foreach (var corner in edge.GroupBy(v => (MathF.Round(mesh.Positions[v].X, 4), MathF.Round(mesh.Positions[v].Y, 4), MathF.Round(mesh.Positions[v].Z, 4))))
        {
            var first = mesh.Normals[corner.First()];
            Assert.All(corner, v => Assert.True(Vector3.Distance(first, mesh.Normals[v]) < 1e-4f, $"a seam in the shading at {mesh.Positions[v]}"));
        }
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_stripes_keep_their_size_on_every_face(string style, int count)
    {
        using var tower = new TowerHost();
        var mesh = MeshOf(ShapeManager.TemplatePath(style, count));
        var profile = SegmentStyles.Profile(style);
        float perimeter = 0;
        for (int i = 0; i < profile.Count; i++)
        {
            var (a, b) = (profile[i], profile[(i + 1) % profile.Count]);
            perimeter += Vector2.Distance(new(a.Radius, a.Height), new(b.Radius, b.Height));
        }
        var side = Enumerable.Range(0, mesh.Positions.Length).Select(v => OnSide(mesh.Positions[v], mesh.Normals[v])).ToArray();
        var around = Enumerable.Range(0, mesh.Positions.Length).Where(v => !side[v]).Select(v => mesh.Uvs[v].Y).ToArray();
        // Round the cross-section the texture runs once, a unit of texture to a unit of surface.
        Assert.Equal(0f, around.Min(), 4);
        Assert.Equal(perimeter, around.Max(), 3);

        int along = 0, onSides = 0;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int p = mesh.Triangles[i + k], q = mesh.Triangles[i + (k + 1) % 3];
                float surface = Vector3.Distance(mesh.Positions[p], mesh.Positions[q]);
                float texture = Vector2.Distance(mesh.Uvs[p], mesh.Uvs[q]);
                if (side[p] && side[q])
                {
                    onSides++;
                    Assert.True(MathF.Abs(texture - surface) < 0.01f * surface + 1e-4f, $"a side face stretches the stripes: {texture} of texture over {surface}");
                }
                else if (!side[p] && !side[q] && mesh.Uvs[p].Y == mesh.Uvs[q].Y)
                {
                    along++;
                    Assert.True(MathF.Abs(texture - surface) < 0.01f * surface + 1e-4f, $"the stripes stretch along the ring: {texture} of texture over {surface}");
                }
            }
        Assert.True(along > 0 && onSides > 0);
    }

    [Fact]
    public void Obstacles_wear_even_diagonal_stripes_that_tile_without_a_seam()
    {
        using var tower = new TowerHost();
        var obstacle = tower.Context.Resources.Load<Material>(Fragment.ObstacleMaterialPath)!;
        var tile = obstacle.Texture!;
        Assert.True(tile.Tiled);
        int size = tile.Width;
        Assert.Equal(size, tile.Height);
        byte At(int x, int y) => tile.Pixels![(((y % size + size) % size) * size + (x % size + size) % size) * 4];

        byte light = 255, dark = Enumerable.Range(0, size * size).Min(i => tile.Pixels![i * 4]);
        Assert.Equal(255 * TowerMaterials.StripeShade, dark, 0.6f);
        int darkPixels = 0, lightPixels = 0;
        for (int y = 0; y < size; y++)
        {
            int edges = 0;
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                Assert.Equal(tile.Pixels![i], tile.Pixels[i + 1]);
                Assert.Equal(tile.Pixels[i], tile.Pixels[i + 2]);
                Assert.Equal(255, tile.Pixels[i + 3]);
                byte v = At(x, y);
                // Diagonal stripes, and the tile's far edge runs on into its near edge.
                Assert.Equal(v, At(x + 1, y - 1));
                if (v == dark) darkPixels++;
                else if (v == light) lightPixels++;
                else
                {
                    // Softened over a single pixel between a dark and a light one.
                    Assert.InRange(v, dark + 1, light - 1);
                    Assert.NotEqual(At(x - 1, y) == dark, At(x + 1, y) == dark);
                    edges++;
                }
            }
            // Two stripes to a tile, one unit of surface across.
            Assert.Equal(4, edges);
        }
        Assert.Equal(darkPixels, lightPixels);
    }

    [Fact]
    public void Shaded_glass_stays_see_through_and_glossy_and_the_shared_glass_stays_white()
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 30; c.MaxLayers = 30; }, new GameLaunchOptions { Seed = 7 });
        var resources = h.Host.Context.Resources;
        var glass = resources.Load<Material>(Fragment.GlassMaterialPath)!;
        var obstacle = resources.Load<Material>(Fragment.ObstacleMaterialPath)!;
        int tinted = 0;
        foreach (var ring in h.Level.Layers)
            foreach (var segment in ring.Fragments)
            {
                var material = segment.GetComponent<MeshRenderer>()!.SharedMaterial!;
                if (segment.Type == FragmentType.Obstacle)
                {
                    Assert.Same(obstacle, material);
                    continue;
                }
                tinted++;
                Assert.NotSame(glass, material);
                Assert.Equal((glass.Shader, glass.Texture, glass.Transparent, glass.Glossiness, glass.Emission, glass.Color.A),
                    (material.Shader, material.Texture, material.Transparent, material.Glossiness, material.Emission, material.Color.A));
                Assert.NotEqual(glass.Color, material.Color);
            }
        Assert.True(tinted > 0);
        Assert.True(glass.Transparent, "the glass is drawn opaque");
        Assert.Equal(new Color(1f, 1f, 1f, 0.9f), glass.Color);
    }
}
