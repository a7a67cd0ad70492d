using System.Numerics;

namespace Tolva.Engine;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
}

/// <summary>A simple billboard emitter simulated in world space with a fixed-size particle pool.</summary>
public sealed class ParticleEmitter : Renderer
{
    internal override void Enlist(World world) => world.Enlist(this);
    internal override void Delist(World world) => world.Delist(this);

    private Particle[] _particles = new Particle[128];
    private float _emitDebt;
    private Random _random = new(1);

    public int Count { get; private set; }
    public ref readonly Particle GetParticle(int i) => ref _particles[i];

    public int MaxParticles
    {
        get => _particles.Length;
        set => Array.Resize(ref _particles, Math.Max(1, value));
    }

    public bool IsPlaying { get; private set; }
    public bool PlayOnEnable { get; set; } = true;
    public bool Looping { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 20;
    public float Lifetime { get; set; } = 0.8f;
    public float LifetimeJitter { get; set; } = 0.2f;
    public float Speed { get; set; } = 2;
    public float SpeedJitter { get; set; } = 0.5f;

    /// <summary>Emission direction in the emitter's local space; spread is the cone half-angle in degrees.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float Spread { get; set; } = 25;
    public float ShapeRadius { get; set; }
    public Vector3 Gravity { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Particles travel along with the emitter when it moves, as exhaust from a moving part; off, they stay where they were let go.</summary>
    public bool MoveWithEmitter { get; set; }

    private Vector3 _lastOrigin;
    private bool _originKnown;

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Clear() => Count = 0;

    public void Seed(int seed) => _random = new Random(seed);

    protected override void OnEnabled() { if (PlayOnEnable) Play(); }
    protected override void OnDisabled() { Stop(); Clear(); _originKnown = false; }

    /// <summary>Emits a burst at once, even when stopped.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && Count < _particles.Length; i++)
        {
            var dir = Vector3.Transform(Jitter(Direction), rotation);
            var offset = ShapeRadius > 0 ? Vector3.Transform(RandomInDisc() * ShapeRadius, rotation) : Vector3.Zero;
            _particles[Count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * (Speed + Signed() * SpeedJitter),
                Lifetime = Math.Max(0.05f, Lifetime + Signed() * LifetimeJitter),
                Size = StartSize,
                Rotation = (float)_random.NextDouble() * 360f,
            };
        }
    }

    protected override void OnLateUpdate()
    {
        float dt = Context.Clock.DeltaTime;
        var carry = Vector3.Zero;
        if (MoveWithEmitter)
        {
            var origin = Transform.Position;
            if (_originKnown) carry = origin - _lastOrigin;
            _lastOrigin = origin;
            _originKnown = true;
        }
        for (int i = 0; i < Count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--Count]; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt + carry;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            i++;
        }
        if (!IsPlaying) return;
        _emitDebt += Rate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        if (n > 0) Emit(n);
        if (!Looping) IsPlaying = false;
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);

    private float Signed() => (float)_random.NextDouble() * 2f - 1f;

    private Vector3 RandomInDisc()
    {
        float a = (float)_random.NextDouble() * MathF.Tau, r = MathF.Sqrt((float)_random.NextDouble());
        return new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    private Vector3 Jitter(Vector3 dir)
    {
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var spread = Spread * MathF.PI / 180f;
        var axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        axis = Vector3.Normalize(axis);
        var tilt = Quaternion.CreateFromAxisAngle(axis, (float)_random.NextDouble() * spread);
        var spin = Quaternion.CreateFromAxisAngle(dir, (float)_random.NextDouble() * MathF.Tau);
        return Vector3.Transform(dir, spin * tilt);
    }
}
