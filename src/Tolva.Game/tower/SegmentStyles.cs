namespace Tolva;

/// <summary>
/// Cross-sections of the segment styles, in mesh units before the ring's scale (the ring's
/// height scale makes 1 unit of height one layer thickness). Every top face sits at height 0.5,
/// the surface the bullets test against, and spans the gun's lane at every radius wave.
/// </summary>
public static class SegmentStyles
{
    public const string Plain = "Plain";
    public const string Bevel = "Bevel";
    public const string Slim = "Slim";
    public const string Round = "Round";

    /// <summary>Every style exists for every count from <see cref="FewestSegments"/> to <see cref="MostSegments"/>.</summary>
    public static readonly string[] Names = [Plain, Bevel, Slim, Round];

    public const int FewestSegments = 6;
    public const int MostSegments = 12;

    public static IReadOnlyList<ProfilePoint> Profile(string style) => style switch
    {
        Plain => [new(0.6f, -0.5f), new(2.0f, -0.5f), new(2.0f, 0.5f), new(0.6f, 0.5f)],
        Bevel => [new(0.6f, -0.5f), new(2.0f, -0.5f), new(2.0f, 0.28f), new(1.82f, 0.5f), new(0.8f, 0.5f), new(0.6f, 0.3f)],
        Slim => [new(0.95f, -0.12f), new(1.85f, -0.12f), new(1.85f, 0.5f), new(0.95f, 0.5f)],
        Round => RoundProfile(),
        _ => throw new ArgumentException($"Unknown segment style '{style}'.", nameof(style)),
    };

    /// <summary>
    /// The stage ring's chunky bevelled block. The stage is scaled uniformly rather than by the
    /// layer thickness, so its top is set where the bullets look for it: half the default
    /// thickness (0.3) above the ring, divided by the stage's scale.
    /// </summary>
    public static IReadOnlyList<ProfilePoint> Finish
    {
        get
        {
            const float top = 0.3f / Level.StageScale;
            return [new(0.35f, -0.6f), new(2.3f, -0.6f), new(2.3f, top - 0.3f), new(2.0f, top), new(0.6f, top), new(0.35f, top - 0.2f)];
        }
    }

    // A flat top and bottom with the outer edge rounded over two quarter circles.
    private static ProfilePoint[] RoundProfile()
    {
        const float inner = 0.6f, outer = 2.08f, radius = 0.26f;
        const int arcPoints = 5;
        var points = new List<ProfilePoint> { new(inner, -0.5f) };
        for (int i = 0; i <= arcPoints; i++)
        {
            float angle = -MathF.PI / 2 + MathF.PI / 2 * i / arcPoints;
            points.Add(new(outer - radius + radius * MathF.Cos(angle), -0.5f + radius + radius * MathF.Sin(angle), Smooth: true));
        }
        for (int i = 0; i <= arcPoints; i++)
        {
            float angle = MathF.PI / 2 * i / arcPoints;
            points.Add(new(outer - radius + radius * MathF.Cos(angle), 0.5f - radius + radius * MathF.Sin(angle), Smooth: true));
        }
        points.Add(new(inner, 0.5f));
        return [.. points];
    }
}
