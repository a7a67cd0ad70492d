using System.Numerics;

namespace Tolva.Engine;

/// <summary>Triangle mesh data. Bump <see cref="Version"/> after editing so a backend re-uploads it.</summary>
public sealed class Mesh(string name)
{
    public string Name { get; } = name;
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Color[] Colors { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    /// <summary>
    /// The same surface in other triangles over the same vertices, for drawing without a texture:
    /// where the texture coordinates of a flat face do not follow its plane, only
    /// <see cref="Triangles"/> lays the texture right, while a backend may draw this cheaper
    /// layout of it. Empty when there is none.
    /// </summary>
    public int[] UntexturedTriangles { get; set; } = [];
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>Recomputes flat-shaded normals from the triangles (area weighted per vertex).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        Normals = normals;
        MarkChanged();
    }
}
