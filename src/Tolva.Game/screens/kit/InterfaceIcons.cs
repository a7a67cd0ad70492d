using System.Numerics;
using Tolva.Engine;
using static Tolva.IconPainter;

namespace Tolva;

/// <summary>
/// The interface icons, registered as sprite resources under "Sprites/UI/" and painted once, on
/// first load or ahead of it under the title card. White on transparent: the image colour tints them.
/// </summary>
public static class InterfaceIcons
{
    public const string Shop = "Sprites/UI/Shop";
    public const string Star = "Sprites/UI/Star";
    public const string Sound = "Sprites/UI/Sound";
    public const string Vibration = "Sprites/UI/Vibration";
    public const string Close = "Sprites/UI/Close";
    public const string Spinner = "Sprites/UI/Spinner";
    public const string Play = "Sprites/UI/Play";
    /// <summary>A stroke across an icon, for a switched-off option.</summary>
    public const string Slash = "Sprites/UI/Slash";
    public const string Coin = "Sprites/UI/Coin";
    public const string Check = "Sprites/UI/Check";
    public const string Home = "Sprites/UI/Home";

    private const int Size = 128;

    public static void Register(EngineContext context)
    {
        var resources = context.Resources;
        IconPainter.Register(context, Shop, "Shop", Size, ShopBag);
        IconPainter.Register(context, Star, "Star", Size, p => IconPainter.Star(p, 0.92f, 0.48f) - 0.04f);
        IconPainter.Register(context, Sound, "Sound", Size, Speaker);
        IconPainter.Register(context, Vibration, "Vibration", Size, Phone);
        IconPainter.Register(context, Close, "Close", Size, Cross);
        IconPainter.Register(context, Play, "Play", Size, PlayTriangle);
        IconPainter.Register(context, Slash, "Slash", Size, p => Capsule(p, new Vector2(-0.78f, -0.78f), new Vector2(0.78f, 0.78f), 0.11f));
        IconPainter.Register(context, Spinner, "Spinner", Size, p => MathF.Abs(p.Length() - 0.78f) - 0.14f, FadeAlongTurn);
        IconPainter.Register(context, Coin, "Coin", Size, CoinFace);
        IconPainter.Register(context, Check, "Check", Size, Tick);
        IconPainter.Register(context, Home, "Home", Size, House);
    }

    public static Sprite Load(string path) => EngineContext.Current.Resources.Load<Sprite>(path)
        ?? throw new InvalidOperationException($"The icon '{path}' is not registered.");

    private static float ShopBag(Vector2 p)
    {
        float body = Box(p, new Vector2(0, 0.28f), new Vector2(0.7f, 0.58f), 0.16f);
        float handle = Arc(p, new Vector2(0, -0.3f), 0.36f, 0.1f, 90);
        float slot = Union(Circle(p, new Vector2(-0.34f, 0.02f), 0.09f), Circle(p, new Vector2(0.34f, 0.02f), 0.09f));
        return Cut(Union(body, handle), slot);
    }

    private static float Speaker(Vector2 p)
    {
        float box = Box(p, new Vector2(-0.55f, 0), new Vector2(0.17f, 0.24f), 0.05f);
        // The cone widens from the box to the right.
        float t = Math.Clamp((p.X + 0.45f) / 0.55f, 0, 1);
        float coneHalf = 0.24f + 0.4f * t;
        float cone = MathF.Max(MathF.Max(-(p.X + 0.5f), p.X - 0.1f), MathF.Abs(p.Y) - coneHalf);
        float waves = Union(Arc(p, new Vector2(0.05f, 0), 0.38f, 0.075f, 45, 90), Arc(p, new Vector2(0.05f, 0), 0.68f, 0.075f, 45, 90));
        return Union(Union(box, cone - 0.03f), waves);
    }

    private static float Phone(Vector2 p)
    {
        float outer = Box(p, Vector2.Zero, new Vector2(0.36f, 0.72f), 0.14f);
        float inner = Box(p, new Vector2(0, -0.04f), new Vector2(0.24f, 0.5f), 0.04f);
        float button = Circle(p, new Vector2(0, 0.6f), 0.06f);
        float phone = Cut(outer, Union(inner, button));
        float buzz = float.MaxValue;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * 0.62f;
            buzz = Union(buzz, Capsule(p, new Vector2(x, -0.4f), new Vector2(x + side * 0.14f, -0.2f), 0.06f));
            buzz = Union(buzz, Capsule(p, new Vector2(x + side * 0.14f, -0.2f), new Vector2(x, 0), 0.06f));
            buzz = Union(buzz, Capsule(p, new Vector2(x, 0), new Vector2(x + side * 0.14f, 0.2f), 0.06f));
            buzz = Union(buzz, Capsule(p, new Vector2(x + side * 0.14f, 0.2f), new Vector2(x, 0.4f), 0.06f));
        }
        return Union(phone, buzz);
    }

    /// <summary>A coin: a disc with an inner rim and a bar across its middle.</summary>
    private static float CoinFace(Vector2 p)
    {
        float disc = Circle(p, Vector2.Zero, 0.9f);
        float rim = MathF.Abs(Circle(p, Vector2.Zero, 0.66f)) - 0.06f;
        float bar = Box(p, Vector2.Zero, new Vector2(0.1f, 0.36f), 0.05f);
        return Cut(disc, Union(rim, bar));
    }

    private static float Tick(Vector2 p) =>
        Union(Capsule(p, new Vector2(-0.62f, 0.02f), new Vector2(-0.2f, 0.46f), 0.15f),
              Capsule(p, new Vector2(-0.2f, 0.46f), new Vector2(0.66f, -0.5f), 0.15f));

    private static float Cross(Vector2 p) =>
        Union(Capsule(p, new Vector2(-0.55f, -0.55f), new Vector2(0.55f, 0.55f), 0.14f),
              Capsule(p, new Vector2(0.55f, -0.55f), new Vector2(-0.55f, 0.55f), 0.14f));

    private static float PlayTriangle(Vector2 p) =>
        Triangle(p, new Vector2(-0.45f, -0.62f), new Vector2(0.7f, 0), new Vector2(-0.45f, 0.62f)) - 0.06f;

    private static float House(Vector2 p)
    {
        float roof = Triangle(p, new Vector2(-0.86f, -0.02f), new Vector2(0, -0.82f), new Vector2(0.86f, -0.02f)) - 0.05f;
        float walls = Box(p, new Vector2(0, 0.36f), new Vector2(0.56f, 0.42f), 0.06f);
        float door = Box(p, new Vector2(0, 0.56f), new Vector2(0.15f, 0.26f), 0.04f);
        return Cut(Union(roof, walls), door);
    }

    /// <summary>Inside a triangle whose corners go clockwise on screen; negative inside.</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Edge(Vector2 from, Vector2 to)
        {
            var n = Vector2.Normalize(new Vector2(to.Y - from.Y, from.X - to.X));
            return Vector2.Dot(p - from, n);
        }
        return MathF.Max(MathF.Max(Edge(a, b), Edge(b, c)), Edge(c, a));
    }

    /// <summary>The spinner's ring fades along its turn, so it reads as motion when it spins.</summary>
    private static void FadeAlongTurn(byte[] pixels)
    {
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float turn = (MathF.Atan2(x + 0.5f - Size / 2f, -(y + 0.5f - Size / 2f)) / MathF.Tau + 1) % 1;
            int i = (y * Size + x) * 4 + 3;
            pixels[i] = (byte)(pixels[i] * (0.12f + 0.88f * turn));
        }
    }
}
