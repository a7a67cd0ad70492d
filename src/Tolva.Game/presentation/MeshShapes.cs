using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>Procedural solids for the turret, the bullets and the effects; each call makes a new mesh.</summary>
public static class MeshShapes
{
    /// <summary>A UV sphere about the origin.</summary>
    public static Mesh Sphere(string name, float radius, int rings = 12, int segments = 18, float maxPolar = MathF.PI)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float polar = maxPolar * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                positions.Add(n * radius);
                normals.Add(n);
            }
        }
        GridTriangles(triangles, rings, segments);
        return Build(name, positions, normals, triangles);
    }

    /// <summary>A dome: the upper half of a sphere, open at its rim.</summary>
    public static Mesh Dome(string name, float radius, int rings = 8, int segments = 24) => Sphere(name, radius, rings, segments, MathF.PI / 2);

    /// <summary>A capped frustum along Y, from −height/2 (bottom radius) to +height/2 (top radius).</summary>
    public static Mesh Cylinder(string name, float bottomRadius, float topRadius, float height, int segments = 24)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        float half = height / 2;
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            positions.Add(dir * bottomRadius + new Vector3(0, -half, 0)); normals.Add(n);
            positions.Add(dir * topRadius + new Vector3(0, half, 0)); normals.Add(n);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            triangles.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        Cap(positions, normals, triangles, -half, bottomRadius, -Vector3.UnitY, segments);
        Cap(positions, normals, triangles, half, topRadius, Vector3.UnitY, segments);
        return Build(name, positions, normals, triangles);
    }

    /// <summary>A ring of round tube about the Y axis, lying in the ground plane.</summary>
    public static Mesh Torus(string name, float radius, float tube, int segments = 32, int sides = 10)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int t = 0; t <= sides; t++)
            {
                float b = MathF.Tau * t / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                positions.Add(dir * radius + n * tube);
                normals.Add(n);
            }
        }
        GridTriangles(triangles, segments, sides);
        return Build(name, positions, normals, triangles);
    }

    /// <summary>A box about the origin, each face shaded flat.</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        var half = size / 2;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u × v = n, so the corners below wind counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = positions.Count;
            foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            {
                positions.Add((n + u * a + v * b) * half);
                normals.Add(n);
            }
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return Build(name, positions, normals, triangles);
    }

    /// <summary>A round tube wound along a helix about the Y axis, from −height/2 to +height/2.</summary>
    public static Mesh Helix(string name, float radius, float tube, float height, float turns, float phaseDegrees = 0, int steps = 96, int sides = 8)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        float phase = phaseDegrees * MathF.PI / 180f;
        Vector3 At(float t) => new(MathF.Cos(phase + t * turns * MathF.Tau) * radius, (t - 0.5f) * height, MathF.Sin(phase + t * turns * MathF.Tau) * radius);
        for (int s = 0; s <= steps; s++)
        {
            float t = s / (float)steps;
            var centre = At(t);
            var tangent = Vector3.Normalize(At(MathF.Min(1, t + 0.001f)) - At(MathF.Max(0, t - 0.001f)));
            var outward = Vector3.Normalize(new Vector3(centre.X, 0, centre.Z));
            var side = Vector3.Normalize(Vector3.Cross(tangent, outward));
            outward = Vector3.Cross(side, tangent);
            for (int k = 0; k <= sides; k++)
            {
                float b = MathF.Tau * k / sides;
                var n = outward * MathF.Cos(b) + side * MathF.Sin(b);
                positions.Add(centre + n * tube);
                normals.Add(n);
            }
        }
        GridTriangles(triangles, steps, sides);
        return Build(name, positions, normals, triangles);
    }

    /// <summary>A copy of the mesh with every triangle shaded flat, for cut stones and crystals.</summary>
    public static Mesh Faceted(Mesh source, string? name = null)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        var t = source.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = source.Positions[t[i]], b = source.Positions[t[i + 1]], c = source.Positions[t[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(cross);
            int start = positions.Count;
            positions.AddRange([a, b, c]);
            normals.AddRange([n, n, n]);
            triangles.AddRange([start, start + 1, start + 2]);
        }
        return Build(name ?? source.Name, positions, normals, triangles);
    }

    /// <summary>Several meshes placed by their matrices and joined into one, so a cluster of parts draws as one.</summary>
    public static Mesh Merge(string name, params ReadOnlySpan<(Mesh mesh, Matrix4x4 placement)> parts)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (mesh, placement) in parts)
        {
            int start = positions.Count;
            foreach (var p in mesh.Positions) positions.Add(Vector3.Transform(p, placement));
            foreach (var n in mesh.Normals) normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, placement)));
            foreach (var i in mesh.Triangles) triangles.Add(start + i);
        }
        return Build(name, positions, normals, triangles);
    }

    /// <summary>Two triangles for each cell of a grid of (rows + 1) x (columns + 1) vertices, laid down row after row from index 0.</summary>
    private static void GridTriangles(List<int> triangles, int rows, int columns)
    {
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int a = r * (columns + 1) + c, b = a + columns + 1;
                triangles.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
    }

    private static void Cap(List<Vector3> positions, List<Vector3> normals, List<int> triangles, float y, float radius, Vector3 normal, int segments)
    {
        if (radius <= 0) return;
        int centre = positions.Count;
        positions.Add(new Vector3(0, y, 0)); normals.Add(normal);
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            positions.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); normals.Add(normal);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = centre + 1 + s;
            if (normal.Y > 0) triangles.AddRange([centre, a + 1, a]);
            else triangles.AddRange([centre, a, a + 1]);
        }
    }

    private static Mesh Build(string name, List<Vector3> positions, List<Vector3> normals, List<int> triangles)
    {
        var colors = new Color[positions.Count];
        Array.Fill(colors, Color.White);
        return new Mesh(name)
        {
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors,
            Uvs = new Vector2[positions.Count],
            Triangles = triangles.ToArray(),
        };
    }
}
