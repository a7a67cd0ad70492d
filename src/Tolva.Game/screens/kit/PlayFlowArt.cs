using System.Numerics;
using Tolva.Engine;
using static Tolva.IconPainter;

namespace Tolva;

/// <summary>
/// Pictures of the revive, level-complete and item-reveal screens and of the play field's coach,
/// painted once (on first load, or ahead of it under the title card) and registered under
/// "Sprites/UI/". White on transparent: the image colour tints them.
/// </summary>
public static class PlayFlowArt
{
    /// <summary>A thick ring; filled radially it is the revive countdown.</summary>
    public const string Ring = "Sprites/UI/Ring";
    /// <summary>A full disc, for round plates behind pictures.</summary>
    public const string Disc = "Sprites/UI/Disc";
    /// <summary>Rays from the centre, fading outward; spun behind a newly unlocked skin.</summary>
    public const string Rays = "Sprites/UI/Rays";
    /// <summary>A padlock, for a skin that is not yet unlocked.</summary>
    public const string Lock = "Sprites/UI/Lock";
    /// <summary>Opaque at the top, clear at the bottom: darkens what stands behind a screen's title.</summary>
    public const string Shade = "Sprites/UI/Shade";
    /// <summary>A hand pointing up with its index finger, the finger that holds the screen.</summary>
    public const string Hand = "Sprites/UI/Hand";
    /// <summary>A thin ring, spread and faded under a fingertip to show a touch.</summary>
    public const string Ripple = "Sprites/UI/Ripple";

    private const int Size = 256;
    private const int RayCount = 14;

    public static void Register(EngineContext context)
    {
        var resources = context.Resources;
        IconPainter.Register(context, Ring, "Ring", Size, p => MathF.Abs(p.Length() - 0.86f) - 0.12f);
        IconPainter.Register(context, Disc, "Disc", Size, p => p.Length() - 0.98f);
        resources.Register(Rays, PaintRays);
        IconPainter.Register(context, Lock, "Lock", 128, Padlock);
        resources.Register(Shade, PaintShade);
        IconPainter.Register(context, Hand, "Hand", Size, PointingHand);
        IconPainter.Register(context, Ripple, "Ripple", 128, p => MathF.Abs(p.Length() - 0.84f) - 0.07f);
    }

    public static Sprite Load(string path) => EngineContext.Current.Resources.Load<Sprite>(path)
        ?? throw new InvalidOperationException($"The picture '{path}' is not registered.");

    /// <summary>An index finger up from a fist: the curled fingers' knuckles on top, the thumb across its front, a cuff below.</summary>
    private static float PointingHand(Vector2 p)
    {
        float finger = Capsule(p, new Vector2(-0.2f, -0.8f), new Vector2(-0.2f, 0.08f), 0.16f);
        float fist = Box(p, new Vector2(0.06f, 0.4f), new Vector2(0.44f, 0.34f), 0.24f);
        float knuckles = Union(Union(Circle(p, new Vector2(0.1f, 0.04f), 0.15f), Circle(p, new Vector2(0.3f, 0.09f), 0.14f)),
            Circle(p, new Vector2(0.47f, 0.17f), 0.12f));
        float thumb = Capsule(p, new Vector2(-0.5f, 0.14f), new Vector2(-0.06f, 0.5f), 0.14f);
        float cuff = Box(p, new Vector2(0.06f, 0.88f), new Vector2(0.34f, 0.1f), 0.04f);
        float hand = Union(Union(Union(finger, fist), Union(knuckles, thumb)), cuff);

        float gaps = Union(Union(Capsule(p, new Vector2(-0.02f, -0.04f), new Vector2(-0.02f, 0.2f), 0.022f),
                Capsule(p, new Vector2(0.2f, 0.0f), new Vector2(0.2f, 0.2f), 0.022f)),
            Capsule(p, new Vector2(0.39f, 0.08f), new Vector2(0.39f, 0.24f), 0.022f));
        float thumbEdge = MathF.Max(MathF.Abs(thumb - 0.035f) - 0.022f, -(p.X + 0.3f));
        float wrist = Box(p, new Vector2(0.06f, 0.76f), new Vector2(0.4f, 0.022f));
        return Cut(hand, Union(Union(gaps, thumbEdge), wrist));
    }

    private static float Padlock(Vector2 p)
    {
        float body = Box(p, new Vector2(0, 0.3f), new Vector2(0.62f, 0.5f), 0.14f);
        float shackle = Arc(p, new Vector2(0, -0.2f), 0.4f, 0.12f, 90);
        float legs = Union(Box(p, new Vector2(-0.4f, -0.1f), new Vector2(0.12f, 0.2f)), Box(p, new Vector2(0.4f, -0.1f), new Vector2(0.12f, 0.2f)));
        float keyhole = Union(Circle(p, new Vector2(0, 0.22f), 0.13f), Box(p, new Vector2(0, 0.42f), new Vector2(0.05f, 0.16f)));
        return Cut(Union(body, Union(shackle, legs)), keyhole);
    }

    /// <summary>A vertical ramp, full for its top 45 %, then easing out to nothing.</summary>
    private static Sprite PaintShade()
    {
        const int height = 256;
        var pixels = new byte[4 * height];
        for (int y = 0; y < height; y++)
        {
            float t = Math.Clamp((y / (height - 1f) - 0.45f) / 0.55f, 0, 1);
            float alpha = 1 - t * t * (3 - 2 * t);
            int i = y * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(alpha * 255 + 0.5f);
        }
        return new Sprite("Shade", Texture.FromPixels("Shade", 1, height, pixels));
    }

    /// <summary>Wedges of light with soft edges, bright at the centre and gone at the rim.</summary>
    private static Sprite PaintRays()
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            var p = new Vector2((x + 0.5f) / Size * 2 - 1, (y + 0.5f) / Size * 2 - 1);
            float r = p.Length();
            float turn = (MathF.Atan2(p.X, -p.Y) / MathF.Tau + 1) * RayCount % 1;
            float wedge = Math.Clamp(1 - MathF.Abs(turn - 0.5f) * 4.2f, 0, 1);
            float glow = Math.Clamp(1 - r, 0, 1);
            float alpha = (wedge * 0.85f + 0.15f) * glow * glow + Math.Clamp(0.35f - r, 0, 0.35f);
            int i = (y * Size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(Math.Clamp(alpha, 0, 1) * 255 + 0.5f);
        }
        return new Sprite("Rays", Texture.FromPixels("Rays", Size, Size, pixels));
    }
}
