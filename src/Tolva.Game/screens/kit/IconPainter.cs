using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Paints the interface icons as white shapes on transparent pixels, from signed distance
/// functions (negative inside), with one pixel of antialiased edge. Coordinates run from -1 to 1
/// across the icon, y downward. Tint them through the image colour.
/// </summary>
public static class IconPainter
{
    public static Sprite Paint(string name, int size, Func<Vector2, float> distance)
    {
        var pixels = new byte[size * size * 4];
        float unitsPerPixel = 2f / size;
        // Rows side by side on every core: a screen's first build paints its icons in its own frame.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * unitsPerPixel - 1, (y + 0.5f) * unitsPerPixel - 1);
                float alpha = Math.Clamp(0.5f - distance(p) / unitsPerPixel, 0f, 1f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255 + 0.5f);
            }
        });
        return new Sprite(name, Texture.FromPixels(name, size, size, pixels));
    }

    // --- shapes ----------------------------------------------------------------------------

    public static float Circle(Vector2 p, Vector2 center, float radius) => Vector2.Distance(p, center) - radius;

    public static float Box(Vector2 p, Vector2 center, Vector2 half, float corner = 0)
    {
        var d = Vector2.Abs(p - center) - half + new Vector2(corner);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - corner;
    }

    /// <summary>A stroke from a to b with round ends.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>A ring of the given stroke, kept only where the angle from straight up lies within ±halfAngle (degrees).</summary>
    public static float Arc(Vector2 p, Vector2 center, float radius, float stroke, float halfAngle, float turn = 0)
    {
        var q = p - center;
        float a = MathF.Atan2(q.X, -q.Y) - turn * MathF.PI / 180;
        a = MathF.IEEERemainder(a, MathF.Tau);
        float limit = halfAngle * MathF.PI / 180;
        if (MathF.Abs(a) <= limit) return MathF.Abs(q.Length() - radius) - stroke;
        // Past the arc's ends: distance to the nearer end cap.
        float end = turn * MathF.PI / 180 + MathF.Sign(a) * limit;
        var cap = center + new Vector2(MathF.Sin(end), -MathF.Cos(end)) * radius;
        return Vector2.Distance(p, cap) - stroke;
    }

    /// <summary>A five-pointed star, point up.</summary>
    public static float Star(Vector2 p, float outer, float innerRatio)
    {
        float best = float.MaxValue;
        bool inside = false;
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : outer * innerRatio;
            points[i] = new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var e = b - a;
            var w = p - a;
            float h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            best = MathF.Min(best, (w - e * h).Length());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Cut(float shape, float hole) => MathF.Max(shape, -hole);
}
