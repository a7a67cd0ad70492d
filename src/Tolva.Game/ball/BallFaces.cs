using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The three faces every ball wears, painted once per run as soft-edged pictures: a cheerful smile
/// going up, round eyes and an "o" mouth coming down, closed happy eyes and a grin on a win.
/// </summary>
public sealed class BallFaces
{
    private const int Size = 128;
    private static readonly Color Ink = new(0.15f, 0.12f, 0.2f);
    private static readonly Color Shine = new(1f, 1f, 1f);
    private static readonly Color Blush = new(1f, 0.42f, 0.5f, 0.55f);
    private static readonly Color Tongue = new(1f, 0.45f, 0.52f);

    public Sprite Up { get; } = Paint("BallFace_up", PaintUp);
    public Sprite Down { get; } = Paint("BallFace_down", PaintDown);
    public Sprite Win { get; } = Paint("BallFace_win", PaintWin);

    /// <summary>The faces of the running context, painted on first use.</summary>
    public static BallFaces Current => EngineContext.Current.Static<Holder>().Faces;

    private sealed class Holder
    {
        private BallFaces? _faces;
        public BallFaces Faces => _faces ??= new BallFaces();
    }

    private static void PaintUp(Picture c)
    {
        foreach (float x in (ReadOnlySpan<float>)[44, 84])
        {
            c.Fill(p => Ellipse(p, new Vector2(x, 52), new Vector2(9, 12)), Ink);
            c.Fill(p => Circle(p, new Vector2(x + 3, 47), 3.5f), Shine);
        }
        c.Fill(p => Arc(p, new Vector2(64, 66), 20, 25, 155, 5.5f), Ink);
        Cheeks(c);
    }

    private static void PaintDown(Picture c)
    {
        foreach (float x in (ReadOnlySpan<float>)[43, 85])
        {
            c.Fill(p => Circle(p, new Vector2(x, 52), 12), Ink);
            c.Fill(p => Circle(p, new Vector2(x + 4, 47), 4.5f), Shine);
            c.Fill(p => Circle(p, new Vector2(x - 4, 57), 2f), Shine);
        }
        c.Fill(p => Ellipse(p, new Vector2(64, 86), new Vector2(8, 10)), Ink);
    }

    private static void PaintWin(Picture c)
    {
        foreach (float x in (ReadOnlySpan<float>)[44, 84])
            c.Fill(p => Arc(p, new Vector2(x, 58), 10, 200, 340, 5.5f), Ink);
        var mouth = new Vector2(64, 70);
        c.Fill(p => MathF.Max(Circle(p, mouth, 20), mouth.Y - p.Y), Ink);
        c.Fill(p => MathF.Max(MathF.Max(Circle(p, new Vector2(64, 92), 10), Circle(p, mouth, 20)), mouth.Y - p.Y), Tongue);
        Cheeks(c);
    }

    private static void Cheeks(Picture c)
    {
        foreach (float x in (ReadOnlySpan<float>)[26, 102])
            c.Fill(p => Ellipse(p, new Vector2(x, 74), new Vector2(10, 6)), Blush);
    }

    // Signed distances in pixels: negative inside.
    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        float k = q.Length();
        return (k - 1) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>A stroke along a circle between two bearings (degrees, clockwise from +x on the picture), with round ends.</summary>
    private static float Arc(Vector2 p, Vector2 centre, float radius, float from, float to, float width)
    {
        var d = p - centre;
        float bearing = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        if (bearing < 0) bearing += 360;
        if (bearing >= from && bearing <= to) return MathF.Abs(d.Length() - radius) - width / 2;
        return MathF.Min(Vector2.Distance(p, OnCircle(centre, radius, from)), Vector2.Distance(p, OnCircle(centre, radius, to))) - width / 2;
    }

    private static Vector2 OnCircle(Vector2 centre, float radius, float bearing)
    {
        float a = bearing * MathF.PI / 180;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    private static Sprite Paint(string name, Action<Picture> paint)
    {
        var canvas = new Picture();
        paint(canvas);
        return new Sprite(name, Texture.FromPixels(name, Size, Size, canvas.ToRgba()));
    }

    /// <summary>Premultiplied layers painted over each other, each shape anti-aliased over one pixel.</summary>
    private sealed class Picture
    {
        private readonly Vector4[] _pixels = new Vector4[Size * Size];

        public void Fill(Func<Vector2, float> distance, Color color)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0, 1) * color.A;
                    if (coverage <= 0) continue;
                    ref var pixel = ref _pixels[y * Size + x];
                    var over = new Vector4(color.R * coverage, color.G * coverage, color.B * coverage, coverage);
                    pixel = over + pixel * (1 - coverage);
                }
        }

        public byte[] ToRgba()
        {
            var rgba = new byte[Size * Size * 4];
            for (int i = 0; i < _pixels.Length; i++)
            {
                var p = _pixels[i];
                float a = p.W;
                rgba[i * 4 + 0] = Byte(a > 0 ? p.X / a : 0);
                rgba[i * 4 + 1] = Byte(a > 0 ? p.Y / a : 0);
                rgba[i * 4 + 2] = Byte(a > 0 ? p.Z / a : 0);
                rgba[i * 4 + 3] = Byte(a);
            }
            return rgba;
        }

        private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
    }
}
