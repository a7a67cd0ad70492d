/*
 * Builds each mesh by appending vertices and triangle indices to lists, with positions and normals
 * kept in step, and passing them to Finish, which turns them into a Mesh. GradientQuad fills its
 * arrays directly because it also sets colours and UVs. Angles start at +X and turn towards -Z,
 * and triangles are wound counter-clockwise seen from outside. Where two faces meet at a sharp
 * edge, each has its own vertices, so that their normals can differ.
 */
using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>Meshes of the demo scene, built in code: ring wedges, spheres, a pole and a backdrop quad.</summary>
public static class DemoMeshes
{
    /// <summary>
    /// A slice of a thick ring between two angles (degrees, about +Y, counter-clockwise seen from
    /// above), centred on the ring's axis: flat top and bottom, rounded outer and inner walls, flat ends.
    /// </summary>
    public static Mesh Wedge(float inner, float outer, float height, float fromDeg, float spanDeg, int steps = 6)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        float y0 = -height / 2, y1 = height / 2;
        // Z is negated so that a growing angle turns counter-clockwise seen from above: 0 degrees
        // gives (r, y, 0) and 90 degrees gives (0, y, -r).
        Vector3 At(float r, float deg, float y)
        {
            float a = deg * MathF.PI / 180f;
            return new Vector3(MathF.Cos(a) * r, y, -MathF.Sin(a) * r);
        }
        Vector3 Radial(float deg) => Vector3.Normalize(At(1, deg, 0));
        void Quad(int a, int b, int c, int d) { t.AddRange([a, b, c, a, c, d]); }
        // Answers the new vertex's index, so calls can nest inside Quad; C# evaluates arguments
        // left to right, which puts the four corners in the lists in winding order.
        int Add(Vector3 pos, Vector3 normal) { p.Add(pos); n.Add(normal); return p.Count - 1; }

        for (int i = 0; i < steps; i++)
        {
            // One step's d1 comes from the same expression as the next step's d0, so neighbouring
            // slices meet without a crack. A span of 28.8 degrees in 6 steps gives slices of 4.8
            // degrees.
            float d0 = fromDeg + spanDeg * i / steps, d1 = fromDeg + spanDeg * (i + 1) / steps;
            // Top and bottom, wound counter-clockwise seen from outside.
            Quad(Add(At(inner, d0, y1), Vector3.UnitY), Add(At(outer, d0, y1), Vector3.UnitY), Add(At(outer, d1, y1), Vector3.UnitY), Add(At(inner, d1, y1), Vector3.UnitY));
            Quad(Add(At(inner, d1, y0), -Vector3.UnitY), Add(At(outer, d1, y0), -Vector3.UnitY), Add(At(outer, d0, y0), -Vector3.UnitY), Add(At(inner, d0, y0), -Vector3.UnitY));
            // The walls take a radial normal at each corner, equal on both sides of a step, so
            // flat slices shade as a curve; the inner wall negates it to face the axis.
            Quad(Add(At(outer, d0, y0), Radial(d0)), Add(At(outer, d1, y0), Radial(d1)), Add(At(outer, d1, y1), Radial(d1)), Add(At(outer, d0, y1), Radial(d0)));
            Quad(Add(At(inner, d1, y0), -Radial(d1)), Add(At(inner, d0, y0), -Radial(d0)), Add(At(inner, d0, y1), -Radial(d0)), Add(At(inner, d1, y1), -Radial(d1)));
        }
        float end = fromDeg + spanDeg;
        // At 0 degrees this is X cross Y = +Z, away from a wedge that extends towards -Z. The far
        // end needs the opposite sign.
        var startNormal = Vector3.Cross(Radial(fromDeg), Vector3.UnitY);
        var endNormal = -Vector3.Cross(Radial(end), Vector3.UnitY);
        Quad(Add(At(inner, fromDeg, y0), startNormal), Add(At(outer, fromDeg, y0), startNormal), Add(At(outer, fromDeg, y1), startNormal), Add(At(inner, fromDeg, y1), startNormal));
        Quad(Add(At(outer, end, y0), endNormal), Add(At(inner, end, y0), endNormal), Add(At(inner, end, y1), endNormal), Add(At(outer, end, y1), endNormal));
        return Finish("Wedge", p, n, t);
    }

    /// <summary>
    /// Lays a grid of rings + 1 rows, from the top pole down, by sectors + 1 columns; the defaults
    /// give 11 * 17 = 187 vertices. Both counts must be at least 1, as zero would divide 0 by 0.
    /// </summary>
    public static Mesh Sphere(float radius, int rings = 10, int sectors = 16)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = MathF.PI * r / rings;
            for (int s = 0; s <= sectors; s++)
            {
                float u = MathF.Tau * s / sectors;
                var dir = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), -MathF.Sin(v) * MathF.Sin(u));
                p.Add(dir * radius);
                n.Add(dir);
            }
        }
        int row = sectors + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < sectors; s++)
        {
            // Vertex b lies directly below a. With 16 sectors a row holds 17, so r = 1, s = 2
            // gives a = 19 and b = 36.
            int a = r * row + s, b = a + row;
            t.AddRange([a, b, b + 1, a, b + 1, a + 1]);
        }
        return Finish("Sphere", p, n, t);
    }

    /// <summary>An upright cylinder standing on y = 0, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int sectors = 24)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        // Runs to s == sectors inclusive, repeating the first column, so the last side quad can
        // use s + 1 without wrapping.
        for (int s = 0; s <= sectors; s++)
        {
            float a = MathF.Tau * s / sectors;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            p.Add(dir * radius); n.Add(dir);
            p.Add(dir * radius + new Vector3(0, height, 0)); n.Add(dir);
        }
        for (int s = 0; s < sectors; s++)
        {
            // Each column added two vertices, bottom at the even index and top at the odd one.
            int a = s * 2;
            t.AddRange([a, a + 2, a + 3, a, a + 3, a + 1]);
        }
        // The cap is a fan around this centre vertex, with its own rim vertices because their
        // normals point up instead of outwards.
        int top = p.Count;
        p.Add(new Vector3(0, height, 0)); n.Add(Vector3.UnitY);
        for (int s = 0; s <= sectors; s++)
        {
            float a = MathF.Tau * s / sectors;
            p.Add(new Vector3(MathF.Cos(a) * radius, height, -MathF.Sin(a) * radius)); n.Add(Vector3.UnitY);
        }
        for (int s = 0; s < sectors; s++) t.AddRange([top, top + 1 + s, top + 2 + s]);
        return Finish("Cylinder", p, n, t);
    }

    /// <summary>A quad facing +Z with a colour at its top and another at its bottom.</summary>
    public static Mesh GradientQuad(float width, float height, Color top, Color bottom)
    {
        // Corners run counter-clockwise from the bottom left, and the colours and UVs must follow
        // that order; v is 0 at the top edge.
        float w = width / 2, h = height / 2;
        var mesh = new Mesh("Backdrop")
        {
            Positions = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Colors = [bottom, bottom, top, top],
            Uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.MarkChanged();
        return mesh;
    }

    private static Mesh Finish(string name, List<Vector3> p, List<Vector3> n, List<int> t)
    {
        var mesh = new Mesh(name) { Positions = p.ToArray(), Normals = n.ToArray(), Triangles = t.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }
}
