using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>One ring of the tower; its segments are its children.</summary>
public sealed class Layer : Component
{
    public const float PunchStrength = 0.15f;
    public const float PunchDuration = 0.6f;
    public const float BrokenLifetime = 1f;

    // Pieces fly outward on their own side of the tower and away from the camera, which looks
    // from +Z: a segment turned less than 180 degrees sits on the -X side.
    private static readonly Vector3 PushFirstHalf = new(-800, 200, -400);
    private static readonly Vector3 PushSecondHalf = new(800, 200, -400);

    /// <summary>True only on the level's stage ring.</summary>
    public bool stageLayer;

    private bool init;

    // The section a broken ring flew away from; it goes back there once switched off.
    private Transform? _section;

    // A ring of the tower below the shown window is a plan until it is needed: its shape, which
    // segments are glass (bit i for segment i) and its glass colour. The segments are made (from
    // the pool, or new) when the ring comes into view or its segments are first asked for.
    private Shape? _plannedShape;
    private int _plannedGlass;
    private Color? _plannedColor;

    private readonly List<Fragment> _fragments = new();

    /// <summary>The ring's segments in child order; a planned ring makes them when first asked.</summary>
    public List<Fragment> Fragments
    {
        get
        {
            MakeSegments();
            return _fragments;
        }
    }

    /// <summary>False while the ring is only planned: no segments made yet.</summary>
    public bool IsMade => _plannedShape is null;

    /// <summary>Segments of the ring, planned or made.</summary>
    public int SegmentCount => _plannedShape?.SegmentCount ?? Transform.ChildCount;

    /// <summary>The kind of segment <paramref name="index"/>, read from the plan while the ring is not made.</summary>
    public FragmentType KindAt(int index) =>
        _plannedShape is null ? _fragments[index].Type
        : (_plannedGlass & (1 << index)) != 0 ? FragmentType.Glass : FragmentType.Obstacle;

    /// <summary>Makes segment <paramref name="index"/> of the kind, in the plan while the ring is not made.</summary>
    public void SetKind(int index, FragmentType type)
    {
        if (_plannedShape is null) { _fragments[index].SetType(type); return; }
        if (type == FragmentType.Glass) _plannedGlass |= 1 << index;
        else _plannedGlass &= ~(1 << index);
    }

    /// <summary>Collects the segments once, in child order; a planned ring has none yet.</summary>
    public void InitLayer()
    {
        if (init || _plannedShape is not null) return;
        _fragments.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<Fragment>() is { } fragment) _fragments.Add(fragment);
        init = true;
    }

    /// <summary>Back to a ring fresh from its template, without segments; the pool has taken them.</summary>
    internal void Clear()
    {
        _section = null;
        _fragments.Clear();
        init = false;
        stageLayer = false;
        _plannedShape = null;
        _plannedColor = null;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>The pool took the segments of a ring that has left the tower.</summary>
    internal void ForgetSegments()
    {
        _fragments.Clear();
        init = false;
    }

    public void Init() => InitLayer();

    /// <summary>
    /// Makes the ring one of the shape, its segments in the shape's templates in turn (those it
    /// held before are dressed anew). The segments are spaced evenly by 360 / n degrees, the same
    /// step the hit test divides the circle by, so every count closes the ring.
    /// </summary>
    public void CreateLayer(Shape shape) => Make(shape, glass: 0);

    // Segment i is glass where bit i of glass is set, an obstacle elsewhere; the stage ring's keep their finish.
    private void Make(Shape shape, int glass)
    {
        _plannedShape = null;
        TowerPool.Instance!.FitSegments(this, shape);
        int n = shape.SegmentCount;
        float step = 360f / n;
        for (int i = 0; i < n; i++)
        {
            var segment = Transform.GetChild(i);
            if (!stageLayer) segment.SceneObject.GetComponent<Fragment>()!.SetType((glass & (1 << i)) != 0 ? FragmentType.Glass : FragmentType.Obstacle);
            segment.LocalRotation = EulerMath.FromEuler(0, step * i, 180);
        }
        init = false;
        InitLayer();
    }

    /// <summary>
    /// Plans the ring as one of the shape, every segment an obstacle, as <see cref="CreateLayer"/>
    /// would make it; its segments are made when it comes into view. The ring must hold no segments.
    /// </summary>
    public void PlanLayer(Shape shape)
    {
        _plannedShape = shape;
        // Room for the segments now: they come in play, where nothing is to grow.
        Transform.ReserveChildren(shape.SegmentCount);
        _fragments.Clear();
        _fragments.EnsureCapacity(shape.SegmentCount);
        _plannedGlass = 0;
        _plannedColor = null;
        init = false;
    }

    /// <summary>Makes the segments of a planned ring, of the kinds and colour planned for them; a made ring stays as it is.</summary>
    public void MakeSegments()
    {
        if (_plannedShape is not { } shape) return;
        var color = _plannedColor;
        _plannedColor = null;
        Make(shape, _plannedGlass);
        if (color is { } shade) SetColor(shade);
    }

    /// <summary>Every segment becomes the other kind, then the listed ones become <paramref name="targetType"/>.</summary>
    public void SetupLayer(IReadOnlyList<int> listInt, FragmentType targetType)
    {
        InitLayer();
        if (stageLayer) return;
        var other = targetType == FragmentType.Obstacle ? FragmentType.Glass : FragmentType.Obstacle;
        if (_plannedShape is { } shape)
        {
            int all = (1 << shape.SegmentCount) - 1;
            int listed = 0;
            for (int i = 0; i < listInt.Count; i++)
                if (listInt[i] is var index && index >= 0 && index < shape.SegmentCount) listed |= 1 << index;
            _plannedGlass = targetType == FragmentType.Glass ? listed : all & ~listed;
            return;
        }
        foreach (var fragment in _fragments) fragment.SetType(other);
        // An index loop: a foreach through the read-only list interface would box its enumerator.
        for (int i = 0; i < listInt.Count; i++)
            if (listInt[i] is var index && index >= 0 && index < _fragments.Count) _fragments[index].SetType(targetType);
    }

    /// <summary>World height of the ring's top surface.</summary>
    public float PositionY => Transform.Position.Y + Config.Instance!.LayerThickness * 0.5f;

    /// <summary>The segment under the gun at this moment.</summary>
    public Fragment HitFragment
    {
        get
        {
            var index = HitIndex(Transform.EulerAngles.Y, Transform.ChildCount);
            return Fragments[index < Fragments.Count ? index : 0];
        }
    }

    /// <summary>Index of the segment under the gun for a ring turned by <paramref name="worldYaw"/> degrees.</summary>
    public static int HitIndex(float worldYaw, int segmentCount)
    {
        float s = 360f / segmentCount;
        float a = MathUtils.Clamp360(worldYaw);
        return SegmentAtBearing(MathUtils.Clamp360(s * 0.5f + (-180f - a)), segmentCount);
    }

    /// <summary>
    /// The segment at a bearing of 0 … 360 degrees around the ring; 360 is the same place as 0
    /// and answers segment 0 rather than one past the last.
    /// </summary>
    public static int SegmentAtBearing(float bearing, int segmentCount)
    {
        int index = (int)(bearing / (360f / segmentCount));
        return index >= segmentCount ? 0 : index;
    }

    /// <summary>True when every segment of the ring has been knocked out.</summary>
    public bool IsClear
    {
        get
        {
            for (int i = 0; i < Transform.ChildCount; i++)
                if (Transform.GetChild(i).SceneObject.ActiveSelf) return false;
            return true;
        }
    }

    /// <summary>The ring flies apart in pieces and is gone a second later; the pool takes it back with its tower.</summary>
    public void Break(SceneObject? brokenRings)
    {
        var config = Config.Instance!;
        Utils.Instance?.Vibrate(config.VibrationDuration, config.VibrationAmplitupe);
        if (brokenRings is not null)
        {
            _section = Transform.Parent;
            Transform.SetParent(brokenRings.Transform, keepWorld: true);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var piece = Transform.GetChild(i);
            var body = piece.SceneObject.GetComponent<Rigidbody>();
            if (body is null) continue;
            body.IsKinematic = false;
            body.AddForce(MathUtils.Clamp360(piece.EulerAngles.Y) < 180 ? PushFirstHalf : PushSecondHalf);
            body.AddTorque(new Vector3(GameRandom.Range(-200, 200), 200, GameRandom.Range(-200, 200)));
        }
        TowerPool.Instance!.SwitchOffLater(this, BrokenLifetime);
    }

    /// <summary>The broken ring leaves the view, back to its place in the tower, where the pool takes it with the rest.</summary>
    internal void SwitchOff()
    {
        SceneObject.SetActive(false);
        if (_section is { SceneObject.IsValid: true } section) Transform.SetParent(section, keepWorld: false);
        _section = null;
        // Its segments serve the rings still to come into view.
        TowerPool.Instance!.TakeSegments(this);
    }

    /// <summary>A short elastic shake of the ring.</summary>
    public void Punch()
    {
        // Settle a running punch first so repeated hits do not creep the ring's size.
        Context.Tweens.KillTweensOf(Transform, complete: true);
        Context.Tweens.PunchScale(Transform, Transform.LocalScale * PunchStrength, PunchDuration, 10, 1f);
    }

    /// <summary>Tints the glass segments, each on its own material; obstacles keep the shared one.</summary>
    public void SetColor(Color color)
    {
        if (_plannedShape is not null) { _plannedColor = color; return; }
        foreach (var fragment in _fragments)
            if (fragment.Type == FragmentType.Glass) fragment.Tint(color);
    }

    /// <summary>Solid segments for actors that bounce on the ring.</summary>
    public void AddCollider()
    {
        foreach (var fragment in Fragments)
        {
            var collider = fragment.SceneObject.GetComponent<MeshCollider>() ?? fragment.SceneObject.AddComponent<MeshCollider>();
            collider.Mesh = fragment.GetComponent<MeshRenderer>()?.Mesh;
            collider.Convex = true;
        }
    }
}
