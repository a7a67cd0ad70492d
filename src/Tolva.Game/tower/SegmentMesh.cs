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
                if (IsFlat(a, b) && TryLayFlat(first, profile[a], profile[b], around - edge)) continue;
                for (int i = _triangles.Count - 6 * _steps; i < _triangles.Count; i++) _untextured.Add(_triangles[i]);
            }
        }

        // A face across the ring (top or bottom) between two sharp corners: one plane, one normal.
        private bool IsFlat(int a, int b) => profile[a].Height == profile[b].Height && !profile[a].Smooth && !profile[b].Smooth;

        /// <summary>
        /// Lays a flat face out again for untextured drawing: the same outline, its middle in a few
        /// wide triangles between two coarse chains of points added a little inside its arcs, and
        /// a band of short triangles along each arc. Software GL shades every 4x4 block an edge
        /// crosses once for each triangle there, and the strip's edges each run right across the
        /// face. Vertex <c>first + 2k</c> is point <paramref name="a"/> at arc step k, the other of
        /// the pair point <paramref name="b"/>; <paramref name="around"/> is the texture's distance
        /// round the cross-section at <paramref name="a"/>.
        /// </summary>
        private bool TryLayFlat(int first, ProfilePoint a, ProfilePoint b, float around)
        {
            var (outer, inner) = a.Radius > b.Radius ? (a, b) : (b, a);
            int fineOuter = a.Radius > b.Radius ? 0 : 1;
            int pieces = Math.Max(1, (int)MathF.Round(_steps / (float)StepsPerPiece));
            float pieceHalf = arc / pieces / 2;
            // The inner chain's chords must clear the inner arc, which bulges towards them.
            float innerReach = (inner.Radius + BandWidth) / MathF.Cos(pieceHalf);
            float outerReach = outer.Radius - BandWidth;
            if (outerReach - innerReach < 2 * BandWidth) return false;

            var normal = _normals[first];
            int outerChain = Chain(outerReach, pieces, a, normal, around);
            int innerChain = Chain(innerReach, pieces, a, normal, around);
            Zip(k => first + 2 * k + fineOuter, _steps, i => outerChain + i, pieces);
            Zip(k => first + 2 * k + 1 - fineOuter, _steps, i => innerChain + i, pieces);
            for (int i = 0; i < pieces; i++)
            {
                Triangle(_untextured, outerChain + i, outerChain + i + 1, innerChain + i);
                Triangle(_untextured, innerChain + i, outerChain + i + 1, innerChain + i + 1);
            }
            return true;
        }

        // About three arc steps to a piece of the coarse chains, and the bands' width in mesh units
        // (a few pixels at the top ring, so an arc's blocks and a chain's are mostly apart).
        private const int StepsPerPiece = 3;
        private const float BandWidth = 0.06f;

        /// <summary>Adds <paramref name="pieces"/> + 1 points at <paramref name="radius"/> along the arc, ends on the straight sides; returns the first.</summary>
        private int Chain(float radius, int pieces, ProfilePoint a, Vector3 normal, float around)
        {
            int first = _positions.Count;
            var point = new ProfilePoint(radius, a.Height);
            for (int i = 0; i <= pieces; i++)
            {
                float t = (float)i / pieces;
                Add(Point(point, t), normal, new Vector2(ArcLength(point, t), around + MathF.Abs(radius - a.Radius)));
            }
            return first;
        }

        /// <summary>Fills the band between a fine chain of <paramref name="fine"/> steps and a coarse one of <paramref name="coarse"/> along the arc, advancing whichever's next point comes first.</summary>
        private void Zip(Func<int, int> fineAt, int fine, Func<int, int> coarseAt, int coarse)
        {
            int f = 0, c = 0;
            while (f < fine || c < coarse)
            {
                bool advanceFine = c == coarse || (f < fine && (f + 1) * coarse <= (c + 1) * fine);
                if (advanceFine) Triangle(_untextured, fineAt(f), fineAt(f + 1), coarseAt(c));
                else Triangle(_untextured, fineAt(f), coarseAt(c), coarseAt(c + 1));
                if (advanceFine) f++; else c++;
            }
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
