using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The pictures of the house ad for "Orbit Hop", the studio's other game: a night sky with a
/// ringed planet for the card, and the sky, planets and hopping ball that play as its video.
/// Painted once per process in code, on a worker as soon as the ad service starts: painted on
/// first show they held up the frame the ad came in by some 40 ms.
/// </summary>
public static class HouseAdArt
{
    public static readonly Color SkyTop = Color.FromHex("#1B1147");
    public static readonly Color SkyBottom = Color.FromHex("#C2367A");
    public static readonly Color Accent = Color.FromHex("#FFB627");
    public static readonly Color ActionGreen = Color.FromHex("#16853D");

    private static readonly Color[] PlanetLights = [Color.FromHex("#2EC4B6"), Color.FromHex("#FF6B6B"), Color.FromHex("#9D7BFF")];
    private static readonly Color[] PlanetDarks = [Color.FromHex("#0B6E69"), Color.FromHex("#8E2435"), Color.FromHex("#3E2A8C")];
    private static readonly string[] PlanetNames = ["HouseAd/PlanetTeal", "HouseAd/PlanetCoral", "HouseAd/PlanetViolet"];

    // Pixels only (no engine object), so the worker shares nothing with a running game; a first
    // show before the worker is done waits for it rather than painting twice.
    private static readonly Lazy<Paintings> Painted = new(Paint, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _paintingAhead;

    public static Sprite Poster => Cached().Poster;
    public static Sprite Sky => Cached().Sky;
    public static Sprite Planet(int index) => Cached().Planets[index % 3];
    public static Sprite Ball => Cached().Ball;
    public static Sprite Icon => Cached().Icon;

    /// <summary>Starts painting the pictures on a worker, once per process; later calls do nothing.</summary>
    public static void PaintAhead()
    {
        if (Interlocked.Exchange(ref _paintingAhead, 1) == 1 || Painted.IsValueCreated) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = Painted.Value, null);
    }

    private static Set Cached() => EngineContext.Current.Static<Holder>().Get();

    private sealed class Holder
    {
        private Set? _set;
        public Set Get() => _set ??= new Set(Painted.Value);
    }

    private sealed record Paintings(byte[] Poster, byte[] Sky, byte[][] Planets, byte[] Ball, byte[] Icon);

    private static Paintings Paint() => new(
        PaintPoster(PosterWidth, PosterHeight),
        PaintSky(SkyWidth, SkyHeight, 11),
        [.. Enumerable.Range(0, 3).Select(i => PaintPlanet(PlanetSize, PlanetLights[i], PlanetDarks[i]))],
        PaintPlanet(BallSize, Color.FromHex("#FFE08A"), Accent),
        PaintIcon(IconSize));

    private const int PosterWidth = 540, PosterHeight = 470, SkyWidth = 540, SkyHeight = 960;
    private const int PlanetSize = 160, BallSize = 64, IconSize = 160;

    // Each run of the game has textures of its own over the shared pixels.
    private sealed class Set(Paintings p)
    {
        public readonly Sprite Poster = new("HouseAd/Poster", Texture.FromPixels("HouseAdPoster", PosterWidth, PosterHeight, p.Poster));
        public readonly Sprite Sky = new("HouseAd/Sky", Texture.FromPixels("HouseAdSky11", SkyWidth, SkyHeight, p.Sky));
        public readonly Sprite[] Planets =
        [
            .. Enumerable.Range(0, 3).Select(i =>
                new Sprite(PlanetNames[i], Texture.FromPixels("HouseAdPlanet" + PlanetLights[i], PlanetSize, PlanetSize, p.Planets[i]))),
        ];
        public readonly Sprite Ball = new("HouseAd/Ball", Texture.FromPixels("HouseAdPlanet" + Color.FromHex("#FFE08A"), BallSize, BallSize, p.Ball));
        public readonly Sprite Icon = new("HouseAd/Icon", Texture.FromPixels("HouseAdIcon", IconSize, IconSize, p.Icon));
    }

    // --- painting ----------------------------------------------------------------------

    private static byte[] PaintSky(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var row = Color.Lerp(SkyTop, SkyBottom, MathF.Pow(y / (float)(h - 1), 1.4f));
            for (int x = 0; x < w; x++) Put(px, w, x, y, row);
        }
        var random = new Random(seed);
        for (int i = 0; i < w * h / 900; i++)
        {
            float sx = random.NextSingle() * w, sy = random.NextSingle() * h * 0.75f;
            float size = 0.5f + random.NextSingle() * random.NextSingle() * 1.6f;
            Disc(px, w, h, new Vector2(sx, sy), size, Color.White.WithAlpha(0.35f + 0.6f * random.NextSingle()));
        }
        return px;
    }

    private static byte[] PaintPoster(int w, int h)
    {
        var px = PaintSky(w, h, 5);
        var center = new Vector2(w * 0.6f, h * 0.56f);
        float radius = h * 0.27f;
        // The ring behind the planet, the planet, then the ring's front half over it.
        Ring(px, w, h, center, radius * 1.75f, radius * 0.42f, 9f, Accent.WithAlpha(0.9f), front: false);
        Sphere(px, w, h, center, radius, Color.FromHex("#2EC4B6"), Color.FromHex("#0B6E69"));
        Ring(px, w, h, center, radius * 1.75f, radius * 0.42f, 9f, Accent.WithAlpha(0.9f), front: true);
        Sphere(px, w, h, new Vector2(w * 0.17f, h * 0.28f), h * 0.09f, Color.FromHex("#FF6B6B"), Color.FromHex("#8E2435"));
        Sphere(px, w, h, new Vector2(w * 0.9f, h * 0.16f), h * 0.05f, Color.FromHex("#9D7BFF"), Color.FromHex("#3E2A8C"));
        // The ball's hop from the small planet to the big one, as a dotted arc.
        var from = new Vector2(w * 0.23f, h * 0.2f);
        var to = new Vector2(w * 0.5f, h * 0.3f);
        for (int i = 1; i < 9; i++)
        {
            float t = i / 9f;
            var p = Vector2.Lerp(from, to, t) + new Vector2(0, -h * 0.16f * 4 * t * (1 - t));
            Disc(px, w, h, p, 2.5f + 2.5f * t, Color.White.WithAlpha(0.35f + 0.5f * t));
        }
        Sphere(px, w, h, to + new Vector2(6, -2), h * 0.035f, Color.FromHex("#FFE08A"), Accent);
        // Rounded corners, to sit inside the rounded card.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4 + 3;
                px[i] = (byte)(px[i] * RoundedCoverage(x + 0.5f, y + 0.5f, w, h, 18f));
            }
        return px;
    }

    private static byte[] PaintPlanet(int size, Color light, Color dark)
    {
        var px = new byte[size * size * 4];
        Sphere(px, size, size, new Vector2(size / 2f), size / 2f - 1.5f, light, dark);
        return px;
    }

    private static byte[] PaintIcon(int size)
    {
        var px = new byte[size * size * 4];
        float corner = size * 0.22f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float inside = RoundedCoverage(x + 0.5f, y + 0.5f, size, size, corner);
                if (inside <= 0) continue;
                Put(px, size, x, y, Color.Lerp(SkyTop, SkyBottom, y / (float)size).WithAlpha(inside));
            }
        var c = new Vector2(size * 0.5f, size * 0.55f);
        Ring(px, size, size, c, size * 0.4f, size * 0.1f, 5f, Accent, front: false);
        Sphere(px, size, size, c, size * 0.22f, Color.FromHex("#2EC4B6"), Color.FromHex("#0B6E69"));
        Ring(px, size, size, c, size * 0.4f, size * 0.1f, 5f, Accent, front: true);
        Sphere(px, size, size, new Vector2(size * 0.3f, size * 0.25f), size * 0.07f, Color.FromHex("#FFE08A"), Accent);
        return px;
    }

    private static void Sphere(byte[] px, int w, int h, Vector2 c, float r, Color light, Color dark)
    {
        var lightDir = Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.75f));
        for (int y = (int)(c.Y - r - 1); y <= c.Y + r + 1; y++)
            for (int x = (int)(c.X - r - 1); x <= c.X + r + 1; x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                float dx = (x + 0.5f - c.X) / r, dy = (y + 0.5f - c.Y) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float coverage = Math.Clamp((1f - d) * r + 0.5f, 0f, 1f);
                if (coverage <= 0) continue;
                float z = MathF.Sqrt(MathF.Max(0f, 1f - Math.Min(1f, d * d)));
                float lit = Math.Clamp(Vector3.Dot(new Vector3(dx, dy, z), lightDir), 0f, 1f);
                var color = Color.Lerp(dark, light, 0.25f + 0.75f * lit);
                // Bands across the planet and a soft highlight.
                float band = 0.06f * MathF.Sin((dy * 3.2f + dx * 0.6f) * MathF.PI);
                color = Color.Lerp(color, Color.White, Math.Clamp(MathF.Pow(lit, 14f) * 0.6f + band, 0f, 1f));
                Blend(px, w, x, y, color.WithAlpha(coverage));
            }
    }

    private static void Ring(byte[] px, int w, int h, Vector2 c, float rx, float ry, float thickness, Color color, bool front)
    {
        for (int y = (int)(c.Y - ry - thickness); y <= c.Y + ry + thickness; y++)
            for (int x = (int)(c.X - rx - thickness); x <= c.X + rx + thickness; x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                float px0 = x + 0.5f - c.X, py0 = y + 0.5f - c.Y;
                if (front != py0 > 0) continue;
                float e = MathF.Sqrt(px0 * px0 / (rx * rx) + py0 * py0 / (ry * ry));
                float distance = MathF.Abs(e - 1f) * MathF.Min(rx, ry * 2.2f);
                float coverage = Math.Clamp(thickness / 2f - distance + 0.5f, 0f, 1f);
                if (coverage > 0) Blend(px, w, x, y, color.WithAlpha(color.A * coverage));
            }
    }

    private static void Disc(byte[] px, int w, int h, Vector2 c, float r, Color color)
    {
        for (int y = (int)(c.Y - r - 1); y <= c.Y + r + 1; y++)
            for (int x = (int)(c.X - r - 1); x <= c.X + r + 1; x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                float coverage = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (coverage > 0) Blend(px, w, x, y, color.WithAlpha(color.A * coverage));
            }
    }

    private static float RoundedCoverage(float x, float y, float w, float h, float r)
    {
        float cx = Math.Clamp(x, r, w - r), cy = Math.Clamp(y, r, h - r);
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }

    private static void Put(byte[] px, int w, int x, int y, Color c)
    {
        int i = (y * w + x) * 4;
        px[i] = Byte(c.R);
        px[i + 1] = Byte(c.G);
        px[i + 2] = Byte(c.B);
        px[i + 3] = Byte(c.A);
    }

    private static void Blend(byte[] px, int w, int x, int y, Color c)
    {
        int i = (y * w + x) * 4;
        float a = c.A, under = px[i + 3] / 255f;
        float outA = a + under * (1 - a);
        if (outA <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = px[i + k] / 255f;
            px[i + k] = Byte((src * a + dst * under * (1 - a)) / outA);
        }
        px[i + 3] = Byte(outA);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
