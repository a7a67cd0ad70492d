using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Moves the camera rig vertically toward <see cref="Target"/> at 7 units per second, snapping the
/// last step. On the bullet play field the bullets tween the rig down after each break, so there
/// the per-frame approach is switched off (<see cref="chase"/> false) to keep the two from fighting.
/// </summary>
public sealed class CameraController : Component
{
    private const float Speed = 7f;

    /// <summary>Whether the rig approaches <see cref="Target"/> by itself every frame.</summary>
    public bool chase = true;

    public float Target { get; set; }

    protected override void OnCreated() => Target = Transform.LocalPosition.Y;

    /// <summary>Moves the rig to the height at once.</summary>
    public void Set(float y)
    {
        Transform.LocalPosition = Transform.LocalPosition with { Y = y };
        Target = y;
    }

    public void Chase(float y) => Target = y;

    public void ChaseDown(float y)
    {
        if (y < Target) Target = y;
    }

    protected override void OnUpdate()
    {
        if (chase) Approach(Context.Clock.SmoothDeltaTime);
    }

    private void Approach(float dt)
    {
        var position = Transform.LocalPosition;
        float d = position.Y - Target;
        if (d == 0) return;
        float step = -Speed * MathF.Sign(d) * dt;
        float y = MathF.Abs(step) >= MathF.Abs(d) ? Target : position.Y + step;
        Transform.LocalPosition = position with { Y = y };
    }
}
