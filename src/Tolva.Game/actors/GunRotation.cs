using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A skin part that spins about its own forward axis: it spins up while the gun fires and winds
/// down to a slow idle turn after the finger lifts. Until the first shot it stands still.
/// </summary>
public class GunRotation : GunDecoration
{
    /// <summary>Turn of the idle spin after a release, in degrees per second.</summary>
    public const float IdleSpeed = 10f;

    /// <summary>The spinning part (authored); without it the decoration does nothing.</summary>
    public Transform? spinObject;

    public Vector3 eulerAngles;
    public float targetSpeed;
    public float speed;

    protected override void OnCreated()
    {
        if (spinObject is not null) eulerAngles = spinObject.LocalEulerAngles;
    }

    public override void Fire() => targetSpeed = Config.Instance!.GunMaxRotationSpeed;

    public override void Release() => targetSpeed = IdleSpeed;

    protected override void OnUpdate()
    {
        if (spinObject is null) return;
        var config = Config.Instance!;
        float dt = Context.Clock.SmoothDeltaTime;
        // Speeding up may overshoot the target for a frame; the next frame's slow-down trims it.
        if (targetSpeed > speed) speed += config.GunAcceleration * dt;
        else if (targetSpeed < speed) speed = MathF.Max(targetSpeed, speed - config.GunDeacceleration * dt);

        float z = eulerAngles.Z + speed * dt;
        while (z < 0) z += 360;
        while (z > 360) z -= 360;
        eulerAngles.Z = z;
        spinObject.LocalEulerAngles = eulerAngles;
    }
}
