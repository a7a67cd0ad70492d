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
    internal override void Enlist(World world)
    {
        world.Enlist(this);
        Context.Physics.Enlist(this);
    }

    internal override void Delist(World world)
    {
        world.Delist(this);
        Context.Physics.Delist(this);
    }

    private Vector3 _pendingForce;
    private Vector3 _pendingImpulse;
    private Vector3 _pendingTorque;
    private bool _kinematic;

    /// <summary>When the body came alive, counted across the world: the fixed step takes bodies in this order.</summary>
    internal long EnlistedAs { get; set; }

    /// <summary>True while the physics world steps the body: it moves, or holds a push to drop.</summary>
    internal bool Stepping { get; set; }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (IsActiveAndEnabled && !value) Context.Physics.Wake(this);
        }
    }

    /// <summary>A kinematic body with nothing pending: its step would change nothing.</summary>
    internal bool AtRest => _kinematic && _pendingForce == Vector3.Zero && _pendingImpulse == Vector3.Zero && _pendingTorque == Vector3.Zero;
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
        if (IsActiveAndEnabled) Context.Physics.Wake(this);
    }

    /// <summary>Torque acting for one fixed step: the spin grows by torque / inertia × step radians per second.</summary>
    public void AddTorque(Vector3 torque)
    {
        _pendingTorque += torque;
        if (IsActiveAndEnabled) Context.Physics.Wake(this);
    }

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

/// <summary>
/// Steps the live bodies that can move: a kinematic body at rest (every segment of the rings in
/// view) is left out, since its step would change nothing, and reading hundreds of them each
/// step costs a frame that starts with cold caches more than the moving ones do. Bodies step in
/// the order they came alive, as the world lists them.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Rigidbody> _stepping = new();
    private readonly List<Rigidbody> _steppedNow = new();
    private long _enlisted;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Enlist(Rigidbody body)
    {
        body.EnlistedAs = ++_enlisted;
        if (!body.AtRest) Wake(body);
    }

    internal void Delist(Rigidbody body)
    {
        if (!body.Stepping) return;
        body.Stepping = false;
        _stepping.RemoveReference(body);
    }

    internal void Wake(Rigidbody body)
    {
        if (body.Stepping) return;
        body.Stepping = true;
        // In the order of coming alive: the latest usually, so the search starts from the end.
        int at = _stepping.Count;
        while (at > 0 && _stepping[at - 1].EnlistedAs > body.EnlistedAs) at--;
        _stepping.Insert(at, body);
    }

    internal void Step(World world, float dt)
    {
        // Grows with the list of live bodies, which its owners may have made room in ahead.
        if (world.Enlisted<Rigidbody>() is List<Rigidbody> roster && _stepping.Capacity < roster.Capacity)
        {
            _stepping.Capacity = roster.Capacity;
            _steppedNow.Capacity = roster.Capacity;
        }
        _steppedNow.Clear();
        _steppedNow.AddRange(_stepping);
        foreach (var body in _steppedNow)
            if (body.IsActiveAndEnabled) body.Integrate(Gravity, dt);
        // Kinematic bodies have dropped what was pushed on them and rest until the next push.
        for (int i = _stepping.Count - 1; i >= 0; i--)
        {
            var body = _stepping[i];
            if (!body.AtRest) continue;
            body.Stepping = false;
            _stepping.RemoveAt(i);
        }
    }
}
