using System.Numerics;

namespace Tolva.Engine;

/// <summary>
/// Runs every tween once per frame after the late updates. Tweens come from a pool, so
/// starting one in steady play allocates nothing. A tween whose target object is gone dies quietly,
/// paused or not. When a tween starts (after its delay) it ends the tweens already running on the
/// same property of the same target, unless it was made additive.
/// </summary>
public sealed class TweenRunner
{
    private readonly EngineContext _context;
    private readonly List<Tween> _active = new();
    private readonly Stack<Tween> _pool = new();

    internal TweenRunner(EngineContext context) => _context = context;

    public int ActiveCount => _active.Count;

    /// <summary>Makes room for this many tweens at once, so that even the busiest moment of play allocates nothing.</summary>
    public void Reserve(int capacity)
    {
        _active.EnsureCapacity(capacity);
        _pool.EnsureCapacity(capacity);
        for (int i = _active.Count + _pool.Count; i < capacity; i++)
        {
            var t = new Tween();
            t.Reset();
            _pool.Push(t);
        }
    }

    // --- factories -----------------------------------------------------------------

    public TweenHandle Move(Transform target, Vector3 to, float duration) => Make(TweenKind.Position, target, target.SceneObject, V(to), duration);
    public TweenHandle LocalMove(Transform target, Vector3 to, float duration) => Make(TweenKind.LocalPosition, target, target.SceneObject, V(to), duration);

    /// <summary>Turns by the given Euler degrees relative to the rotation at the start.</summary>
    public TweenHandle RotateBy(Transform target, Vector3 byDegrees, float duration) => Make(TweenKind.RotateBy, target, target.SceneObject, V(byDegrees), duration);

    public TweenHandle Scale(Transform target, Vector3 to, float duration) => Make(TweenKind.Scale, target, target.SceneObject, V(to), duration);

    /// <summary>Kicks the scale by <paramref name="strength"/> and springs back to where it was.</summary>
    public TweenHandle PunchScale(Transform target, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var h = Make(TweenKind.PunchScale, target, target.SceneObject, V(strength), duration);
        var t = _active[^1];
        t.Vibrato = vibrato;
        t.Elasticity = elasticity;
        return h;
    }

    /// <summary>Material colours have no object of their own; pass the object that uses it as owner.</summary>
    public TweenHandle Color(Material target, Color to, float duration, SceneObject? owner = null) => Make(TweenKind.MaterialColor, target, owner, to.ToVector4(), duration);
    public TweenHandle Color(Graphic target, Color to, float duration) => Make(TweenKind.GraphicColor, target, target.SceneObject, to.ToVector4(), duration);
    public TweenHandle Alpha(Graphic target, float to, float duration) => Make(TweenKind.GraphicAlpha, target, target.SceneObject, new Vector4(to), duration);
    public TweenHandle Alpha(CanvasGroup target, float to, float duration) => Make(TweenKind.GroupAlpha, target, target.SceneObject, new Vector4(to), duration);
    public TweenHandle Fill(Image target, float to, float duration) => Make(TweenKind.Fill, target, target.SceneObject, new Vector4(to), duration);
    public TweenHandle AnchorX(RectTransform target, float to, float duration) => Make(TweenKind.AnchorX, target, target.SceneObject, new Vector4(to), duration);
    public TweenHandle Volume(AudioSource target, float to, float duration) => Make(TweenKind.Volume, target, target.SceneObject, new Vector4(to), duration);

    /// <summary>Any float: the setter receives the eased value each frame.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> setter, SceneObject? owner = null)
    {
        var h = Make(TweenKind.Float, null, owner, new Vector4(to), duration);
        var t = _active[^1];
        t.From = new Vector4(from);
        t.FromCaptured = true;
        t.Change = t.To - t.From;
        t.RememberOrigin();
        t.FloatSetter = setter;
        return h;
    }

    /// <summary>Kills every tween on the target; with complete they jump to their end first.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        int killed = 0;
        // Only the tweens running now: an on-complete that chains a new tween on the same target keeps it.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Dead || !ReferenceEquals(t.Target, target)) continue;
            new TweenHandle(t).Kill(complete);
            killed++;
        }
        return killed;
    }

    private static Vector4 V(Vector3 v) => new(v, 0);

    private TweenHandle Make(TweenKind kind, object? target, SceneObject? owner, Vector4 to, float duration)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Reset();
        t.Kind = kind;
        t.Target = target;
        t.Owner = owner;
        t.To = to;
        t.Duration = Math.Max(0f, duration);
        _active.Add(t);
        return new TweenHandle(t);
    }

    // --- running -------------------------------------------------------------------

    internal void Update()
    {
        float scaled = _context.Clock.DeltaTime, unscaled = _context.Clock.UnscaledDeltaTime;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Dead) continue;
            // A paused tween of a destroyed object goes too, or it would hold its slot for good.
            if (!TargetAlive(t)) { t.Dead = true; continue; }
            if (t.Paused) continue;
            float dt = t.Unscaled ? unscaled : scaled;
            if (t.Delay > 0)
            {
                t.Delay -= dt;
                if (t.Delay > 0) continue;
                dt = -t.Delay;
                t.Delay = 0;
            }
            if (!t.FromCaptured)
            {
                if (!t.Additive) ReplaceOthers(t);
                CaptureFrom(t);
            }
            t.Elapsed += dt;
            bool loopEnded = t.Duration <= 0 || t.Elapsed >= t.Duration;
            float raw = t.Duration <= 0 ? 1f : Math.Min(1f, t.Elapsed / t.Duration);
            try
            {
                Apply(t, raw);
                t.OnUpdate?.Invoke();
                if (!loopEnded || t.Dead) continue;
                t.LoopsDone++;
                if (t.Loops > 0 && t.LoopsDone >= t.Loops)
                {
                    t.Dead = true;
                    t.OnComplete?.Invoke();
                    continue;
                }
                NextLoop(t);
            }
            catch (Exception e)
            {
                // A failing callback ends its own tween, not the frame.
                t.Dead = true;
                _context.ReportException("a tween callback", e);
            }
        }
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (!t.Dead) continue;
            _active.RemoveAt(i);
            t.Generation++;
            t.Reset();
            _pool.Push(t);
        }
    }

    // A tween that starts on a property of a target ends the others already running on it, as
    // the newest request is what the caller wants to see; additive ones keep the others.
    private void ReplaceOthers(Tween starting)
    {
        if (starting.Target is null) return;
        var property = PropertyOf(starting.Kind);
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t != starting && !t.Dead && t.FromCaptured && ReferenceEquals(t.Target, starting.Target) && PropertyOf(t.Kind) == property)
                t.Dead = true;
        }
    }

    private static TweenKind PropertyOf(TweenKind kind) => kind switch
    {
        TweenKind.LocalPosition => TweenKind.Position,
        TweenKind.PunchScale => TweenKind.Scale,
        TweenKind.GraphicAlpha => TweenKind.GraphicColor,
        _ => kind,
    };

    private static void NextLoop(Tween t)
    {
        t.Elapsed = t.Duration > 0 ? t.Elapsed - t.Duration : 0;
        switch (t.LoopType)
        {
            case LoopType.Yoyo:
                (t.From, t.To) = (t.To, t.From);
                t.Change = -t.Change;
                if (t.Kind == TweenKind.RotateBy) t.RotationFrom = CurrentRotation(t);
                break;
            case LoopType.Incremental:
                t.From += t.Change;
                t.To += t.Change;
                if (t.Kind == TweenKind.RotateBy) t.RotationFrom = CurrentRotation(t);
                break;
        }
    }

    private static Quaternion CurrentRotation(Tween t) => ((Transform)t.Target!).LocalRotation;

    internal static bool TargetAlive(Tween t) => t.Owner is null || t.Owner.IsValid;

    internal static void CaptureFrom(Tween t)
    {
        t.FromCaptured = true;
        switch (t.Kind)
        {
            case TweenKind.Position: t.From = V(((Transform)t.Target!).Position); break;
            case TweenKind.LocalPosition: t.From = V(((Transform)t.Target!).LocalPosition); break;
            case TweenKind.RotateBy:
                t.RotationFrom = ((Transform)t.Target!).LocalRotation;
                t.From = Vector4.Zero;
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale: t.From = V(((Transform)t.Target!).LocalScale); break;
            case TweenKind.MaterialColor: t.From = ((Material)t.Target!).Color.ToVector4(); break;
            case TweenKind.GraphicColor: t.From = ((Graphic)t.Target!).Color.ToVector4(); break;
            case TweenKind.GraphicAlpha: t.From = new Vector4(((Graphic)t.Target!).Color.A); break;
            case TweenKind.GroupAlpha: t.From = new Vector4(((CanvasGroup)t.Target!).Alpha); break;
            case TweenKind.Fill: t.From = new Vector4(((Image)t.Target!).FillAmount); break;
            case TweenKind.AnchorX: t.From = new Vector4(((RectTransform)t.Target!).AnchoredPosition.X); break;
            case TweenKind.Volume: t.From = new Vector4(((AudioSource)t.Target!).Volume); break;
        }
        t.Change = t.Kind is TweenKind.RotateBy or TweenKind.PunchScale ? t.To : t.To - t.From;
        if (t.Kind == TweenKind.RotateBy) t.To = t.Change;
        t.RememberOrigin();
    }

    /// <summary>Sets the target to its value at progress <paramref name="raw"/> (0..1, before easing).</summary>
    internal static void Apply(Tween t, float raw)
    {
        if (t.Kind == TweenKind.PunchScale)
        {
            ((Transform)t.Target!).LocalScale = Xyz(t.From + t.Change * Easing.Punch(raw, t.Vibrato, t.Elasticity));
            return;
        }
        float e = Easing.Evaluate(t.Ease, raw);
        var v = t.From + t.Change * e;
        switch (t.Kind)
        {
            case TweenKind.Position: ((Transform)t.Target!).Position = Xyz(v); break;
            case TweenKind.LocalPosition: ((Transform)t.Target!).LocalPosition = Xyz(v); break;
            case TweenKind.RotateBy: ((Transform)t.Target!).LocalRotation = t.RotationFrom * EulerMath.FromEuler(Xyz(t.Change * e)); break;
            case TweenKind.Scale: ((Transform)t.Target!).LocalScale = Xyz(v); break;
            case TweenKind.MaterialColor: ((Material)t.Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicColor: ((Graphic)t.Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicAlpha: { var g = (Graphic)t.Target!; g.Color = g.Color.WithAlpha(v.X); break; }
            case TweenKind.GroupAlpha: ((CanvasGroup)t.Target!).Alpha = v.X; break;
            case TweenKind.Fill: ((Image)t.Target!).FillAmount = v.X; break;
            case TweenKind.AnchorX: { var r = (RectTransform)t.Target!; r.AnchoredPosition = r.AnchoredPosition with { X = v.X }; break; }
            case TweenKind.Volume: ((AudioSource)t.Target!).Volume = v.X; break;
            case TweenKind.Float: t.FloatSetter!(v.X); break;
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
