using System.Numerics;

namespace Tolva.Engine;

/// <summary>A ribbon left behind a moving object; points older than <see cref="Lifetime"/> fade out.</summary>
public sealed class TrailRenderer : Renderer
{
    internal override void Enlist(World world) => world.Enlist(this);
    internal override void Delist(World world) => world.Delist(this);

    private const int Capacity = 64;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly double[] _times = new double[Capacity];
    private int _start;
    private int _count;

    public float Lifetime { get; set; } = 0.3f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>A new point is laid when the object moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public bool Emitting { get; set; } = true;

    public int PointCount => _count;

    /// <summary>Point i, oldest first, with its age as a fraction of the lifetime (0 new, 1 gone).</summary>
    public (Vector3 position, float age) GetPoint(int i, double now)
    {
        int k = (_start + i) % Capacity;
        return (_points[k], Lifetime <= 0 ? 1 : Math.Clamp((float)(now - _times[k]) / Lifetime, 0, 1));
    }

    /// <summary>Forgets the trail, so a pooled object does not draw a streak from its last place.</summary>
    public void Clear() { _start = 0; _count = 0; }

    protected override void OnEnabled() => Clear();

    protected override void OnLateUpdate()
    {
        double now = Context.Clock.TimeAsDouble;
        while (_count > 0 && now - _times[_start] > Lifetime) { _start = (_start + 1) % Capacity; _count--; }
        if (!Emitting) return;
        var here = Transform.Position;
        if (_count > 0)
        {
            int last = (_start + _count - 1) % Capacity;
            if (Vector3.DistanceSquared(_points[last], here) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
        int slot = (_start + _count) % Capacity;
        _points[slot] = here;
        _times[slot] = now;
        _count++;
    }
}
