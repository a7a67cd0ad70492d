using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = -60f;

    protected override void OnUpdate() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Context.Clock.DeltaTime) * Transform.LocalRotation;
}

/// <summary>A shot that flies from the gun to the top of the tower again and again, each one later than the last.</summary>
public sealed class ShotLoop : Component
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public float Duration { get; set; } = 0.35f;
    public float Phase { get; set; }

    protected override void OnUpdate()
    {
        float t = (Context.Clock.Time / Duration + Phase) % 1f;
        var trail = GetComponent<TrailRenderer>();
        // Back at the gun: the trail must not draw a streak from the tower up to the gun.
        if (t < Context.Clock.DeltaTime / Duration) trail?.Clear();
        Transform.Position = Vector3.Lerp(From, To, t);
    }
}

/// <summary>Sweeps an image's fill from empty to full and over again.</summary>
public sealed class FillSweep : Component
{
    public float Period { get; set; } = 4f;

    protected override void OnUpdate()
    {
        if (GetComponent<Image>() is { } image) image.FillAmount = 0.15f + 0.85f * (Context.Clock.Time / Period % 1f);
    }
}

/// <summary>Breathes an opacity group in and out, as a "hold" hint does.</summary>
public sealed class Pulse : Component
{
    protected override void OnUpdate()
    {
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = 0.75f + 0.25f * MathF.Sin(Context.Clock.Time * 3f);
    }
}
