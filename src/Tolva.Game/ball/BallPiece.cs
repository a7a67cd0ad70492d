using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A piece of a burst ball comes down on the ring that broke it and tumbles to a stop there,
/// instead of sinking through the tower: a light contact with the top surface, over the ring's
/// width, that the piece's body does not get from the engine.
/// </summary>
public sealed class BallPiece : Component
{
    /// <summary>Height of a resting piece's middle above the surface.</summary>
    public const float Rest = 0.06f;
    private const float Bounce = 0.3f;
    private const float Grip = 0.6f;
    /// <summary>The ring's width from the tower's axis, narrowest and widest wave included.</summary>
    public const float RingInner = 0.62f;
    public const float RingOuter = 2.0f;

    [Authored] public Rigidbody? body;

    protected override void OnFixedUpdate()
    {
        if (body is not { IsKinematic: false } || Gameplay.Instance?.Level is not { } level || level.TopLayer.stageLayer) return;
        var position = Transform.Position;
        float surface = level.BouncePositionY + Rest;
        float radius = new Vector2(position.X, position.Z).Length();
        if (position.Y >= surface || radius < RingInner || radius > RingOuter) return;
        var velocity = body.Velocity;
        if (velocity.Y >= 0) return;
        Transform.Position = position with { Y = surface };
        body.Velocity = new Vector3(velocity.X * Grip, -velocity.Y * Bounce, velocity.Z * Grip);
        body.AngularVelocity *= Grip;
    }
}
