using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>Solids of the ball content: the eight shell pieces a ball bursts into.</summary>
public static class BallMeshes
{
    public const int PieceCount = 8;

    /// <summary>
    /// One eighth of a ball of <paramref name="radius"/>: its curved outer patch closed by three
    /// flat faces meeting at the centre, so a piece looks like a chunk broken out of the ball.
    /// Pieces 0-3 are the upper quarters, 4-7 the lower ones.
    /// </summary>
    public static Mesh Piece(int index, float radius, int steps = 6)
    {
        float polarFrom = index < 4 ? 0 : MathF.PI / 2;
        float azimuthFrom = (index % 4) * MathF.PI / 2;
        Vector3 At(float polar, float azimuth) =>
            new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) * radius;

        var builder = new Builder(At(polarFrom + MathF.PI / 4, azimuthFrom + MathF.PI / 4));
        for (int r = 0; r < steps; r++)
            for (int s = 0; s < steps; s++)
            {
                float p0 = polarFrom + MathF.PI / 2 * r / steps, p1 = polarFrom + MathF.PI / 2 * (r + 1) / steps;
                float a0 = azimuthFrom + MathF.PI / 2 * s / steps, a1 = azimuthFrom + MathF.PI / 2 * (s + 1) / steps;
                builder.Curved(At(p0, a0), At(p0, a1), At(p1, a0));
                builder.Curved(At(p0, a1), At(p1, a1), At(p1, a0));
            }

        // The two meridian faces and the equator face, fanned from the centre.
        var centre = Vector3.Zero;
        for (int k = 0; k < steps; k++)
        {
            float p0 = polarFrom + MathF.PI / 2 * k / steps, p1 = polarFrom + MathF.PI / 2 * (k + 1) / steps;
            builder.Flat(centre, At(p0, azimuthFrom), At(p1, azimuthFrom));
            builder.Flat(centre, At(p0, azimuthFrom + MathF.PI / 2), At(p1, azimuthFrom + MathF.PI / 2));
            float a0 = azimuthFrom + MathF.PI / 2 * k / steps, a1 = azimuthFrom + MathF.PI / 2 * (k + 1) / steps;
            builder.Flat(centre, At(MathF.PI / 2, a0), At(MathF.PI / 2, a1));
        }
        return builder.Build("BallPiece" + index);
    }

    /// <summary>Triangles with their own vertices, each wound to face away from the piece's middle.</summary>
    private sealed class Builder(Vector3 middle)
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();

        public void Curved(Vector3 a, Vector3 b, Vector3 c) => Add(a, b, c, Vector3.Normalize(a), Vector3.Normalize(b), Vector3.Normalize(c));

        /// <summary>A face through the centre; its outside is the side away from the piece's middle.</summary>
        public void Flat(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, middle) > 0) n = -n;
            Add(a, b, c, n, n, n);
        }

        private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            var facing = Vector3.Cross(b - a, c - a);
            var outward = (na + nb + nc) / 3;
            if (Vector3.Dot(facing, outward) < 0) (b, c, nb, nc) = (c, b, nc, nb);
            _positions.AddRange([a, b, c]);
            _normals.AddRange([na, nb, nc]);
        }

        public Mesh Build(string name)
        {
            var colors = new Color[_positions.Count];
            Array.Fill(colors, Color.White);
            var triangles = new int[_positions.Count];
            for (int i = 0; i < triangles.Length; i++) triangles[i] = i;
            return new Mesh(name)
            {
                Positions = _positions.ToArray(),
                Normals = _normals.ToArray(),
                Colors = colors,
                Uvs = new Vector2[_positions.Count],
                Triangles = triangles,
            };
        }
    }
}
