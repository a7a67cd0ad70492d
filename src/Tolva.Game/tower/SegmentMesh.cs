using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>A corner of a segment's cross-section: distance from the tower's axis and height; smooth corners share their normal.</summary>
public readonly record struct ProfilePoint(float Radius, float Height, bool Smooth = false);

/// <summary>
/// Builds a ring segment: a convex cross-section, given counter-clockwise in (radius, height),
/// swept around an arc with flat side faces a small groove apart from the neighbours. Texture
/// coordinates are lengths on the surface (along the arc, and around the cross-section), so a
/// pattern keeps its size on every face and every segment count.
/// <para>
/// Modelled for its place in a ring: a ring turns segment i by (0, step·i, 180), so the segment
/// the hit test names is turned by a half turn about both Y and Z against the world. The mesh is
/// therefore built facing the gun (+Z, top up) and then given that half turn back, which maps
/// (x, y, z) to (x, −y, −z); the top face ends up at local −Y.
/// </para>
/// </summary>
public static class SegmentMesh
{
    /// <summary>Half the gap between neighbouring segments, in mesh units.</summary>
    public const float Groove = 0.02f;

    private const float MaxArcStepDegrees = 5f;

    public static Mesh Build(string name, IReadOnlyList<ProfilePoint> profile, float arcDegrees)
    {
        var builder = new Builder(profile, arcDegrees * MathF.PI / 180f);
        builder.Sweep();
        builder.Cap(start: true);
        builder.Cap(start: false);
        return builder.ToMesh(name);
    }

    private sealed class Builder(IReadOnlyList<ProfilePoint> profile, float arc)
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _triangles = new();
        private readonly List<int> _untextured = new();
        private readonly int _steps = Math.Max(2, (int)MathF.Ceiling(arc * 180f / MathF.PI / MaxArcStepDegrees));

        // Bearing of a point on the arc, measured from the gun's direction; the side faces stay
        // parallel to the centre plane at every radius.
        private float Bearing(float radius, float t)
        {
            float half = arc * 0.5f - MathF.Asin(Math.Clamp(Groove / radius, 0f, 1f));
            return -half + 2f * half * t;
        }

        private static Vector3 Radial(float bearing) => new(MathF.Sin(bearing), 0, MathF.Cos(bearing));

        private Vector3 Point(ProfilePoint p, float t) => Radial(Bearing(p.Radius, t)) * p.Radius + new Vector3(0, p.Height, 0);

        /// <summary>Outward normal of profile edge e (from point e to point e + 1) in (radius, height).</summary>
        private Vector2 EdgeNormal(int e)
        {
            var a = profile[e];
            var b = profile[(e + 1) % profile.Count];
            return Vector2.Normalize(new Vector2(b.Height - a.Height, -(b.Radius - a.Radius)));
        }

        private Vector2 CornerNormal(int point, int edge)
        {
            if (!profile[point].Smooth) return EdgeNormal(edge);
            int other = point == edge ? (edge - 1 + profile.Count) % profile.Count : (edge + 1) % profile.Count;
            return Vector2.Normalize(EdgeNormal(edge) + EdgeNormal(other));
        }

        // Distance along the arc from the segment's middle, at a point's radius.
        private float ArcLength(ProfilePoint p, float t) => Bearing(p.Radius, t) * p.Radius;

        public void Sweep()
        {
            int count = profile.Count;
            float around = 0;
            for (int e = 0; e < count; e++)
            {
                int a = e, b = (e + 1) % count;
                var na = CornerNormal(a, e);
                var nb = CornerNormal(b, e);
                float edge = Vector2.Distance(new Vector2(profile[a].Radius, profile[a].Height), new Vector2(profile[b].Radius, profile[b].Height));
                int first = _positions.Count;
                for (int k = 0; k <= _steps; k++)
                {
                    float t = (float)k / _steps;
                    Add(Point(profile[a], t), Radial(Bearing(profile[a].Radius, t)) * na.X + Vector3.UnitY * na.Y, new Vector2(ArcLength(profile[a], t), around));
                    Add(Point(profile[b], t), Radial(Bearing(profile[b].Radius, t)) * nb.X + Vector3.UnitY * nb.Y, new Vector2(ArcLength(profile[b], t), around + edge));
                }
                around += edge;
                for (int k = 0; k < _steps; k++)
                {
                    int i0 = first + 2 * k, i1 = i0 + 1, i2 = i0 + 2, i3 = i0 + 3;
                    Triangle(_triangles, i0, i2, i1);
                    Triangle(_triangles, i1, i2, i3);
                }
                if (IsFlat(a, b) && TryLayFlat(first, outer: profile[a].Radius > profile[b].Radius ? 0 : 1)) continue;
                for (int i = _triangles.Count - 6 * _steps; i < _triangles.Count; i++) _untextured.Add(_triangles[i]);
            }
        }

        // A face across the ring (top or bottom) between two sharp corners: one plane, one normal.
        private bool IsFlat(int a, int b) => profile[a].Height == profile[b].Height && !profile[a].Smooth && !profile[b].Smooth;

        /// <summary>
        /// Lays a flat face out again for untextured drawing: the same outline in a few large
        /// triangles, with thin ones along its arcs. Software GL spends per triangle on every tile
        /// and block it crosses, and the strip's long slivers each cross the whole face. The large
        /// triangles span two points added on the face's straight sides, just far enough from
        /// the axis that the chord between them clears the inner arc. Vertex <c>first + 2k + outer</c>
        /// is the outer arc's k-th point, the other of the pair the inner arc's.
        /// </summary>
        private bool TryLayFlat(int first, int outer)
        {
            int n = _steps, m = n / 2;
            int Outer(int k) => first + 2 * k + outer;
            int Inner(int k) => first + 2 * k + 1 - outer;
            float inner = Flat(_positions[Inner(0)]).Length();
            float halfSpan = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(Flat(_positions[Inner(0)])), Vector2.Normalize(Flat(_positions[Inner(n)]))), -1f, 1f)) / 2;
            // The margin also covers the few hundredths of a degree the groove turns the sides by.
            float reach = inner * ChordMargin / MathF.Cos(halfSpan);
            if (!Reaches(Outer(0), reach) || !Reaches(Outer(n), reach)) return false;
            int start = OnSide(Inner(0), Outer(0), reach), end = OnSide(Inner(n), Outer(n), reach);

            // Along the outer arc: ears, halving the arc's points until its ends are left.
            var chain = new List<int>(n + 1);
            for (int k = 0; k <= n; k++) chain.Add(k);
            while (chain.Count > 2)
            {
                int kept = 1, j = 0;
                for (; j + 2 < chain.Count; j += 2)
                {
                    Triangle(_untextured, Outer(chain[j]), Outer(chain[j + 1]), Outer(chain[j + 2]));
                    chain[kept++] = chain[j + 2];
                }
                for (j++; j < chain.Count; j++) chain[kept++] = chain[j];
                chain.RemoveRange(kept, chain.Count - kept);
            }
            // Along the inner arc: a fan from each side's added point.
            for (int k = 0; k < m; k++) Triangle(_untextured, start, Inner(k), Inner(k + 1));
            for (int k = m; k < n; k++) Triangle(_untextured, end, Inner(k), Inner(k + 1));
            Triangle(_untextured, start, end, Inner(m));
            // The middle of the face in two.
            Triangle(_untextured, Outer(0), Outer(n), end);
            Triangle(_untextured, Outer(0), end, start);
            return true;
        }

        private const float ChordMargin = 1.02f;

        private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

        private bool Reaches(int vertex, float radius) => Flat(_positions[vertex]).Length() > radius * ChordMargin;

        /// <summary>Adds the point of the straight side from vertex <paramref name="from"/> to <paramref name="to"/> at <paramref name="radius"/> from the axis.</summary>
        private int OnSide(int from, int to, float radius)
        {
            var (p, q) = (_positions[from], _positions[to]);
            float low = 0, high = 1;
            for (int i = 0; i < 32; i++)
            {
                float mid = (low + high) / 2;
                if (Flat(Vector3.Lerp(p, q, mid)).Length() < radius) low = mid; else high = mid;
            }
            Add(Vector3.Lerp(p, q, high), _normals[from], Vector2.Lerp(_uvs[from], _uvs[to], high));
            return _positions.Count - 1;
        }

        public void Cap(bool start)
        {
            float t = start ? 0f : 1f;
            // The flat side faces along the arc, away from the segment's middle.
            float bearing = start ? -arc * 0.5f : arc * 0.5f;
            var along = new Vector3(MathF.Cos(bearing), 0, -MathF.Sin(bearing));
            var normal = start ? -along : along;
            int first = _positions.Count;
            foreach (var p in profile) Add(Point(p, t), normal, new Vector2(p.Radius, p.Height));
            for (int i = 1; i + 1 < profile.Count; i++)
            {
                Triangle(_triangles, first, first + i, first + i + 1);
                Triangle(_untextured, first, first + i, first + i + 1);
            }
        }

        private void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(Vector3.Normalize(normal));
            _uvs.Add(uv);
        }

        // Winds every triangle counter-clockwise as seen from the side its normals face.
        private void Triangle(List<int> triangles, int a, int b, int c)
        {
            var facing = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            var normal = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(facing, normal) < 0) (b, c) = (c, b);
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        public Mesh ToMesh(string name)
        {
            var positions = new Vector3[_positions.Count];
            var normals = new Vector3[_normals.Count];
            var colors = new Color[_positions.Count];
            for (int i = 0; i < positions.Length; i++)
            {
                positions[i] = Placed(_positions[i]);
                normals[i] = Placed(_normals[i]);
                colors[i] = Color.White;
            }
            var mesh = new Mesh(name)
            {
                Positions = positions,
                Normals = normals,
                Colors = colors,
                Uvs = [.. _uvs],
                Triangles = [.. _triangles],
                UntexturedTriangles = [.. _untextured],
            };
            mesh.MarkChanged();
            return mesh;
        }

        // The half turn about Y and Z that the ring's placement undoes; a rotation, so winding holds.
        private static Vector3 Placed(Vector3 v) => new(v.X, -v.Y, -v.Z);
    }
}
