using System.Numerics;
using Tolva.Engine;

namespace Tolva.Tests.Tower;

/// <summary>Ray tests against triangle meshes, for checking what a player would see.</summary>
public static class RayCast
{
    /// <summary>Distance along the ray to the triangle, or null (Möller–Trumbore, both faces).</summary>
    public static float? Hit(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return null;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1) return null;
        float t = Vector3.Dot(e2, q) * inv;
        return t > 0 ? t : null;
    }

    /// <summary>Nearest distance at which the ray meets the renderer's mesh as placed in the world.</summary>
    public static float? Hit(Vector3 origin, Vector3 direction, MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        var toWorld = renderer.Transform.LocalToWorld;
        float? best = null;
        var tri = mesh.Triangles;
        for (int i = 0; i < tri.Length; i += 3)
        {
            var hit = Hit(origin, direction,
                Vector3.Transform(mesh.Positions[tri[i]], toWorld),
                Vector3.Transform(mesh.Positions[tri[i + 1]], toWorld),
                Vector3.Transform(mesh.Positions[tri[i + 2]], toWorld));
            if (hit is { } t && (best is null || t < best)) best = t;
        }
        return best;
    }

    /// <summary>How many triangles of the mesh the ray crosses (odd: the origin is inside a closed mesh).</summary>
    public static int Crossings(Vector3 origin, Vector3 direction, Mesh mesh)
    {
        int count = 0;
        var tri = mesh.Triangles;
        for (int i = 0; i < tri.Length; i += 3)
            if (Hit(origin, direction, mesh.Positions[tri[i]], mesh.Positions[tri[i + 1]], mesh.Positions[tri[i + 2]]) is not null) count++;
        return count;
    }
}
