using System.Numerics;

namespace Tolva.Engine;

internal enum TweenKind
{
    Position, LocalPosition, RotateBy, Scale, PunchScale,
    MaterialColor, GraphicColor, GraphicAlpha, GroupAlpha, Fill, AnchorX, Volume, Float,
}

/// <summary>Pooled tween state. Game code holds a <see cref="TweenHandle"/>, never this.</summary>
internal sealed class Tween
{
    public int Generation;
    public TweenKind Kind;
    public object? Target;
    public SceneObject? Owner;
    public Vector4 From, To, Change;
    public Quaternion RotationFrom;
    public float Duration, Elapsed, Delay;
    public Ease Ease;
    public int Loops, LoopsDone;
    public LoopType LoopType;
    public int Vibrato;
    public float Elasticity;
    public bool Unscaled, Paused, Dead, Started, FromCaptured, Additive;
    public Action? OnUpdate, OnComplete;
    public Action<float>? FloatSetter;

    // The first loop's values, so a restart goes back to where the tween began.
    public Vector4 OriginFrom, OriginTo, OriginChange;
    public Quaternion OriginRotation;
    public float OriginDelay;

    public void RememberOrigin()
    {
        OriginFrom = From; OriginTo = To; OriginChange = Change; OriginRotation = RotationFrom;
    }

    public void ReturnToOrigin()
    {
        From = OriginFrom; To = OriginTo; Change = OriginChange; RotationFrom = OriginRotation;
    }

    public void Reset()
    {
        Kind = default; Target = null; Owner = null;
        From = To = Change = default; RotationFrom = Quaternion.Identity;
        Duration = Elapsed = Delay = 0; Ease = Easing.Default;
        Loops = 1; LoopsDone = 0; LoopType = LoopType.Restart; Vibrato = 10; Elasticity = 1;
        Unscaled = Paused = Dead = Started = FromCaptured = Additive = false;
        OnUpdate = OnComplete = null; FloatSetter = null;
        OriginFrom = OriginTo = OriginChange = default; OriginRotation = Quaternion.Identity; OriginDelay = 0;
    }
}

/// <summary>
/// A handle on a running tween. It goes stale once the tween ends; every call on a stale
/// handle does nothing, so a recycled tween is never touched by its old owner.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    private Tween? Live => _tween is not null && _tween.Generation == _generation && !_tween.Dead ? _tween : null;

    public bool IsActive => Live is not null;
    public bool IsPlaying => Live is { Paused: false };
    public float Elapsed => Live?.Elapsed ?? 0f;

    public TweenHandle SetEase(Ease ease) { if (Live is { } t) t.Ease = ease; return this; }

    /// <summary>Loops: -1 runs forever.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } t) { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; }
        return this;
    }

    public TweenHandle SetDelay(float seconds) { if (Live is { } t) t.Delay = t.OriginDelay = Math.Max(0, seconds); return this; }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true) { if (Live is { } t) t.Unscaled = unscaled; return this; }

    /// <summary>Runs alongside the tweens already on the same property of the target instead of ending them.</summary>
    public TweenHandle SetAdditive(bool additive = true) { if (Live is { } t) t.Additive = additive; return this; }

    public TweenHandle OnUpdate(Action callback) { if (Live is { } t) t.OnUpdate += callback; return this; }
    public TweenHandle OnComplete(Action callback) { if (Live is { } t) t.OnComplete += callback; return this; }

    public void Pause() { if (Live is { } t) t.Paused = true; }
    public void Play() { if (Live is { } t) t.Paused = false; }

    /// <summary>Back to the value it started from (before any loop) and running again, delay included.</summary>
    public void Restart()
    {
        if (Live is not { } t) return;
        t.Elapsed = 0;
        t.LoopsDone = 0;
        t.Delay = t.OriginDelay;
        t.Paused = false;
        if (!t.FromCaptured) return;
        t.ReturnToOrigin();
        if (TweenRunner.TargetAlive(t)) TweenRunner.Apply(t, 0f);
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and runs on-complete.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } t) return;
        if (complete)
        {
            if (!t.FromCaptured) TweenRunner.CaptureFrom(t);
            if (TweenRunner.TargetAlive(t)) TweenRunner.Apply(t, 1f);
            t.Dead = true;
            t.OnComplete?.Invoke();
        }
        t.Dead = true;
    }
}
