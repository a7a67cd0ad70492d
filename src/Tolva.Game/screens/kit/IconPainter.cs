using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Paints the interface icons as white shapes on transparent pixels, from signed distance
/// functions (negative inside), with one pixel of antialiased edge. Coordinates run from -1 to 1
/// across the icon, y downward. Tint them through the image colour. An icon registered here is
/// painted on its first load, or ahead of it by <see cref="PaintAhead"/>.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// Registers the icon at <paramref name="path"/>, painted from its shape on first load or ahead
    /// of it, then given <paramref name="finish"/> (if any) at its load.
    /// </summary>
    public static void Register(EngineContext context, string path, string name, int size, Func<Vector2, float> distance, Action<byte[]>? finish = null)
    {
        context.Static<Ahead>().Recipes.Add(new Recipe(name, size, distance));
        context.Resources.Register(path, () =>
        {
            var sprite = Paint(name, size, distance);
            finish?.Invoke(sprite.Texture.Pixels!);
            return sprite;
        });
    }

    /// <summary>
    /// Paints every icon registered so far on a worker, one after another: a launch calls it
    /// under the title card, so the screen that first shows an icon takes it painted instead of
    /// painting it in its own frame. An icon loaded before its turn is painted at its load as
    /// without this.
    /// </summary>
    public static Task PaintAhead(EngineContext context)
    {
        var ahead = context.Static<Ahead>();
        var recipes = ahead.Recipes.ToArray();
        // A thread of its own, not one of the pool's: the pool's threads carry the fonts' and pictures' decoding and the services' answers.
        return Task.Factory.StartNew(() =>
        {
            foreach (var recipe in recipes) ahead.Painted[recipe.Name] = Pixels(recipe.Size, recipe.Distance, everyCore: false);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Icons painted ahead and not yet taken by their load.</summary>
    public static int PaintedAhead(EngineContext context) => context.Static<Ahead>().Painted.Count;

    public static Sprite Paint(string name, int size, Func<Vector2, float> distance)
    {
        var pixels = EngineContext.HasCurrent && EngineContext.Current.Static<Ahead>().Painted.TryRemove(name, out var painted)
            ? painted
            : Pixels(size, distance, everyCore: true);
        return new Sprite(name, Texture.FromPixels(name, size, size, pixels));
    }

    private static byte[] Pixels(int size, Func<Vector2, float> distance, bool everyCore)
    {
        var pixels = new byte[size * size * 4];
        float unitsPerPixel = 2f / size;
        void Row(int y)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * unitsPerPixel - 1, (y + 0.5f) * unitsPerPixel - 1);
                float alpha = Math.Clamp(0.5f - distance(p) / unitsPerPixel, 0f, 1f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255 + 0.5f);
            }
        }
        // On the window's thread, rows side by side on every core: a screen's first build paints its icons in its own frame.
        if (everyCore) Parallel.For(0, size, Row);
        else for (int y = 0; y < size; y++) Row(y);
        return pixels;
    }

    private sealed record Recipe(string Name, int Size, Func<Vector2, float> Distance);

    // The recipes of this run's icons, and the pixels painted ahead (written on the worker, taken on the window's thread).
    private sealed class Ahead
    {
        public readonly List<Recipe> Recipes = new();
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Painted = new(StringComparer.Ordinal);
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
