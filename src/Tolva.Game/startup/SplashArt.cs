using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The title card's picture: the turret hanging over the top of a tower of glass rings with a
/// few obstacle segments, two bullets on their way down, ray-cast and lit like the play field
/// (a fixed light from the upper left, soft highlights), on a transparent ground so the theme's
/// gradient shows around it. The tower fades out towards its foot. The picture depends only on its
/// colours; the classic one ships as a file made from <see cref="Paint"/>, a test keeps them alike.
/// </summary>
public static class SplashArt
{
    public const int Width = 480;
    public const int Height = 760;

    private const float Pitch = 24f * MathF.PI / 180;
    private const float ViewWidth = 5.4f;
    private const float RingRadius = 1.55f;
    private const float HoleRadius = 0.5f;
    private const float PoleRadius = 0.42f;
    private const float RingHeight = 0.42f;
    private const float RingGap = 0.07f;
    private const int Rings = 9;
    private const int Segments = 8;

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, 0.75f, 0.6f));
    private static readonly Vector3 Forward = new(0, -MathF.Sin(Pitch), -MathF.Cos(Pitch));
    private static readonly Vector3 Up = new(0, MathF.Cos(Pitch), -MathF.Sin(Pitch));
    private static readonly Vector3 ViewCentre = new(0, 0.25f, 0);

    private static readonly Lazy<byte[]> Classic = new(() => Paint(Palette.Classic));

    /// <summary>Where the picture is shipped, painted ahead of time: ray-casting it held up the first frame.</summary>
    public const string ResourcePath = "Sprites/SplashArt";

    /// <summary>The picture in the first theme's tower colours with the classic turret: the shipped file, or painted now without it.</summary>
    public static Sprite Sprite(ResourceStore resources) =>
        resources.Load<Sprite>(ResourcePath) ?? new("SplashArt", Texture.FromPixels("SplashArt", Width, Height, Classic.Value));

    public sealed record Palette(Color GlassTop, Color GlassBottom, Color Obstacle, Color Shell, Color Band, Color Dark, Color Bullet)
    {
        public static readonly Palette Classic = new(
            Color.FromHex("#FFD166"), Color.FromHex("#EF476F"), Color.FromHex("#2A2B33"),
            Color.FromHex("#F4F5FA"), Color.FromHex("#3DDCFF"), Color.FromHex("#1C1D26"), Color.FromHex("#3DDCFF"));
    }

    private readonly record struct Hit(float T, Vector3 Normal, Color Color, float Gloss);

    // Four rays a pixel, at these points of it.
    private static readonly Vector2[] Samples = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];

    public static byte[] Paint(Palette palette)
    {
        var pixels = new byte[Width * Height * 4];
        // The rows are painted side by side on every core: the card is up before the first frame.
        Parallel.For(0, Height, py => PaintRow(pixels, py, palette));
        return pixels;
    }

    private static void PaintRow(byte[] pixels, int py, Palette palette)
    {
        float unit = ViewWidth / Width;
        float viewHeight = unit * Height;
        var right = Vector3.UnitX;
        for (int px = 0; px < Width; px++)
        {
            Vector3 sum = Vector3.Zero;
            float coverage = 0;
            foreach (var s in Samples)
            {
                float sx = (px + s.X) * unit - ViewWidth / 2;
                float sy = viewHeight / 2 - (py + s.Y) * unit;
                var origin = ViewCentre + right * sx + Up * sy - Forward * 20;
                if (Trace(origin, Forward, palette) is not { } hit) continue;
                sum += Shade(hit);
                coverage += 1;
            }
            if (coverage == 0) continue;
            var c = sum / coverage;
            // The tower's foot melts into the backdrop.
            float fade = Math.Clamp((Height - py) / (Height * 0.22f), 0, 1);
            int i = (py * Width + px) * 4;
            pixels[i] = ToByte(c.X);
            pixels[i + 1] = ToByte(c.Y);
            pixels[i + 2] = ToByte(c.Z);
            pixels[i + 3] = ToByte(coverage / Samples.Length * fade);
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);

    private static Vector3 Shade(Hit hit)
    {
        var n = hit.Normal;
        float diffuse = MathF.Max(0, Vector3.Dot(n, Light));
        var half = Vector3.Normalize(Light - Forward);
        float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 36) * hit.Gloss;
        // A cool rim where the surface turns away from the eye.
        float rim = MathF.Pow(1 - MathF.Abs(Vector3.Dot(n, Forward)), 3) * 0.18f;
        var baseColor = new Vector3(hit.Color.R, hit.Color.G, hit.Color.B);
        return baseColor * (0.5f + 0.62f * diffuse) + new Vector3(shine + rim);
    }

    // --- the scene -------------------------------------------------------------------------------

    private static Hit? Trace(Vector3 o, Vector3 d, Palette palette)
    {
        Hit? best = null;

        // The tower: rings stacked downward from y = 0, each a little turned against the one above.
        for (int ring = 0; ring < Rings; ring++)
        {
            float top = -ring * (RingHeight + RingGap);
            Take(ref best, RingHit(o, d, ring, top, palette));
        }
        Take(ref best, Cylinder(o, d, Vector3.Zero, PoleRadius, -Rings * (RingHeight + RingGap), -0.12f, palette.Dark, 0.2f));

        // The turret, over the front of the tower.
        var axis = new Vector3(0, 0, 0.95f);
        Take(ref best, Hemisphere(o, d, axis + new Vector3(0, 4.05f, 0), 0.66f, palette.Shell));
        Take(ref best, Cylinder(o, d, axis, 0.67f, 3.62f, 4.05f, palette.Band, 0.6f));
        Take(ref best, Cylinder(o, d, axis, 0.86f, 3.48f, 3.64f, palette.Dark, 0.5f));
        Take(ref best, Cylinder(o, d, axis, 0.22f, 2.62f, 3.5f, palette.Shell, 0.6f));
        Take(ref best, Cylinder(o, d, axis, 0.3f, 2.36f, 2.66f, palette.Dark, 0.5f));
        Take(ref best, Sphere(o, d, axis + new Vector3(0, 4.74f, 0), 0.13f, palette.Dark, 0.6f));

        // Two bullets on their way down to the top ring.
        Take(ref best, Sphere(o, d, axis + new Vector3(0, 1.62f, 0), 0.16f, palette.Bullet, 0.8f));
        Take(ref best, Sphere(o, d, axis + new Vector3(0, 0.72f, 0), 0.16f, palette.Bullet, 0.8f));
        return best;
    }

    private static void Take(ref Hit? best, Hit? hit)
    {
        if (hit is { } h && (best is null || h.T < best.Value.T)) best = h;
    }

    private static Hit? RingHit(Vector3 o, Vector3 d, int ring, float top, Palette palette)
    {
        float bottom = top - RingHeight;
        var glass = Color.Lerp(palette.GlassTop, palette.GlassBottom, ring / (Rings - 1f));
        Hit? side = Cylinder(o, d, Vector3.Zero, RingRadius, bottom, top, glass, 0.45f, capped: false);
        Hit? cap = null;
        float tCap = (top - o.Y) / d.Y;
        var p = o + d * tCap;
        float r = new Vector2(p.X, p.Z).Length();
        if (tCap > 0 && r >= HoleRadius && r <= RingRadius) cap = new Hit(tCap, Vector3.UnitY, glass, 0.45f);
        var hit = side is { } s && (cap is null || s.T < cap.Value.T) ? side : cap;
        if (hit is not { } h) return null;
        var at = o + d * h.T;
        // Segments by bearing; this ring's obstacles follow a slow spiral down the tower.
        float turn = (MathF.Atan2(at.X, at.Z) / MathF.Tau + 1 + ring * 0.07f) % 1;
        float slot = turn * Segments;
        int segment = (int)slot;
        bool obstacle = segment == (ring % Segments) || (ring % 3 == 1 && segment == (ring + 4) % Segments);
        var color = obstacle ? palette.Obstacle : h.Color;
        float seam = MathF.Min(slot - segment, 1 - (slot - segment));
        if (seam < 0.035f) color = color * 0.78f;
        // The top surface reads a step lighter than the side, as on the play field.
        if (h.Normal.Y > 0.5f) color = Color.Lerp(color, Color.White, obstacle ? 0.05f : 0.18f);
        return h with { Color = color.WithAlpha(1), Gloss = obstacle ? 0.6f : 0.45f };
    }

    private static Hit? Cylinder(Vector3 o, Vector3 d, Vector3 axis, float radius, float bottom, float top, Color color, float gloss, bool capped = true)
    {
        var oc = new Vector2(o.X - axis.X, o.Z - axis.Z);
        var dd = new Vector2(d.X, d.Z);
        float a = Vector2.Dot(dd, dd), b = 2 * Vector2.Dot(oc, dd), c = Vector2.Dot(oc, oc) - radius * radius;
        Hit? best = null;
        float disc = b * b - 4 * a * c;
        if (disc >= 0 && a > 1e-6f)
        {
            float t = (-b - MathF.Sqrt(disc)) / (2 * a);
            var p = o + d * t;
            if (t > 0 && p.Y >= bottom && p.Y <= top)
                best = new Hit(t, Vector3.Normalize(new Vector3(p.X - axis.X, 0, p.Z - axis.Z)), color, gloss);
        }
        if (!capped) return best;
        float tTop = (top - o.Y) / d.Y;
        var q = o + d * tTop;
        if (tTop > 0 && new Vector2(q.X - axis.X, q.Z - axis.Z).LengthSquared() <= radius * radius && (best is null || tTop < best.Value.T))
            best = new Hit(tTop, Vector3.UnitY, color, gloss);
        return best;
    }

    private static Hit? Sphere(Vector3 o, Vector3 d, Vector3 centre, float radius, Color color, float gloss)
    {
        var oc = o - centre;
        float b = Vector3.Dot(oc, d), c = Vector3.Dot(oc, oc) - radius * radius;
        float disc = b * b - c;
        if (disc < 0) return null;
        float t = -b - MathF.Sqrt(disc);
        if (t <= 0) return null;
        return new Hit(t, Vector3.Normalize(o + d * t - centre), color, gloss);
    }

    private static Hit? Hemisphere(Vector3 o, Vector3 d, Vector3 centre, float radius, Color color)
    {
        var oc = o - centre;
        float b = Vector3.Dot(oc, d), c = Vector3.Dot(oc, oc) - radius * radius;
        float disc = b * b - c;
        if (disc < 0) return null;
        float root = MathF.Sqrt(disc);
        // The near side of the dome, else its far inside seen over the rim.
        for (int k = -1; k <= 1; k += 2)
        {
            float t = -b + k * root;
            var p = o + d * t;
            if (t > 0 && p.Y >= centre.Y) return new Hit(t, Vector3.Normalize(p - centre), color, 0.7f);
        }
        return null;
    }
}
