using System.Numerics;

namespace Tolva.Engine;

public enum ForceMode
{
    /// <summary>Continuous force: acts for one fixed step (dv = F / m × step).</summary>
    Force,
    /// <summary>Instant change of momentum (dv = F / m).</summary>
    Impulse,
}

/// <summary>A body integrated at the fixed step. Kinematic bodies are moved only by their transform.</summary>
public sealed class Rigidbody : Component
{
    internal override void Enlist(World world) => world.Enlist(this);
    internal override void Delist(World world) => world.Delist(this);

    private Vector3 _pendingForce;
    private Vector3 _pendingImpulse;
    private Vector3 _pendingTorque;

    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;

    /// <summary>Resistance to turning; larger turns slower under the same torque.</summary>
    public float Inertia { get; set; } = 1f;

    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public Vector3 Velocity { get; set; }

    /// <summary>Degrees per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Local point the body turns about; the transform's origin unless set.</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Top spin in degrees per second; 7 radians per second as rigid-body engines usually cap it.</summary>
    public float MaxAngularVelocity { get; set; } = 7f * RadiansToDegrees;

    private const float RadiansToDegrees = 180f / MathF.PI;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (mode == ForceMode.Force) _pendingForce += force; else _pendingImpulse += force;
    }

    /// <summary>Torque acting for one fixed step: the spin grows by torque / inertia × step radians per second.</summary>
    public void AddTorque(Vector3 torque) => _pendingTorque += torque;

    internal void Integrate(Vector3 gravity, float dt)
    {
        if (IsKinematic)
        {
            _pendingForce = _pendingImpulse = _pendingTorque = Vector3.Zero;
            return;
        }
        float invMass = Mass > 0 ? 1f / Mass : 0f;
        var v = Velocity + _pendingForce * invMass * dt + _pendingImpulse * invMass;
        if (UseGravity) v += gravity * dt;
        v *= MathF.Max(0f, 1f - Drag * dt);
        Velocity = v;
        var w = AngularVelocity + _pendingTorque / MathF.Max(0.0001f, Inertia) * dt * RadiansToDegrees;
        w *= MathF.Max(0f, 1f - AngularDrag * dt);
        if (w.Length() > MaxAngularVelocity) w = Vector3.Normalize(w) * MaxAngularVelocity;
        AngularVelocity = w;
        _pendingForce = _pendingImpulse = _pendingTorque = Vector3.Zero;

        var pivot = (CenterOfMass == Vector3.Zero ? Transform.Position : Transform.TransformPoint(CenterOfMass)) + v * dt;
        var arm = Transform.Position + v * dt - pivot;
        var radians = w * (MathF.PI / 180f) * dt;
        var angle = radians.Length();
        if (angle > 0)
        {
            var turn = Quaternion.CreateFromAxisAngle(radians / angle, angle);
            Transform.Rotation = turn * Transform.Rotation;
            arm = Vector3.Transform(arm, turn);
        }
        Transform.Position = pivot + arm;
    }
}

/// <summary>Marks an object as solid for the game's own contact tests; the shape is its mesh's convex hull.</summary>
public sealed class MeshCollider : Component
{
    public Mesh? Mesh { get; set; }
    public bool Convex { get; set; } = true;
}

public sealed class PhysicsWorld
{
    private readonly List<Rigidbody> _bodies = new();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(World world, float dt)
    {
        _bodies.Clear();
        var live = world.Enlisted<Rigidbody>();
        // Grows with the list of live bodies, which its owners may have made room in ahead.
        if (live is List<Rigidbody> roster && _bodies.Capacity < roster.Capacity) _bodies.Capacity = roster.Capacity;
        _bodies.AddRange(live);
        foreach (var body in _bodies)
            if (body.IsActiveAndEnabled) body.Integrate(Gravity, dt);
    }
}
