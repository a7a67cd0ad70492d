using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>Small antialiased images of the demo scene, painted in code.</summary>
public static class DemoTextures
{
    /// <summary>A white ring (for a radial meter) with soft, antialiased edges.</summary>
    public static Texture Ring(int size, float thickness) => Paint("Ring", size, (d, _, _) =>
    {
        float r = size / 2f;
        float a = Math.Clamp(r - d, 0, 1) * Math.Clamp(d - (r - thickness * r), 0, 1);
        return (1, 1, 1, a);
    });

    /// <summary>A gold coin: rim, face and a highlight up to the left.</summary>
    public static Texture Coin(int size) => Paint("Coin", size, (d, x, y) =>
    {
        float r = size / 2f;
        float edge = Math.Clamp(r - d, 0, 1);
        float rim = d > r * 0.78f ? 0.78f : 1f;
        float light = 1f + 0.35f * MathF.Max(0, 1 - MathF.Sqrt((x - r * 0.65f) * (x - r * 0.65f) + (y - r * 0.6f) * (y - r * 0.6f)) / (r * 0.7f));
        return (MathF.Min(1, 1.0f * rim * light), MathF.Min(1, 0.76f * rim * light), MathF.Min(1, 0.2f * rim * light), edge);
    });

    /// <summary>A warm glow that fades to nothing at its edge.</summary>
    public static Texture Glow(int size) => Paint("Glow", size, (d, _, _) =>
    {
        float t = Math.Clamp(1 - d / (size / 2f), 0, 1);
        return (1, 0.85f, 0.6f, t * t);
    });

    private static Texture Paint(string name, int size, Func<float, float, float, (float r, float g, float b, float a)> shade)
    {
        var pixels = new byte[size * size * 4];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float d = MathF.Sqrt((px - c) * (px - c) + (py - c) * (py - c));
            var (r, g, b, a) = shade(d, px, py);
            int i = (y * size + x) * 4;
            pixels[i] = (byte)(r * 255); pixels[i + 1] = (byte)(g * 255); pixels[i + 2] = (byte)(b * 255); pixels[i + 3] = (byte)(a * 255);
        }
        return Texture.FromPixels(name, size, size, pixels);
    }
}
