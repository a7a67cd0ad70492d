using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A glowing part that flashes towards white while the gun fires and fades back to its colour
/// after the finger lifts. Each change replaces the running fade from wherever it has got to.
/// </summary>
public class GunGlowFx : GunDecoration
{
    public const float FireDuration = 1f;
    public const float ReleaseDuration = 0.5f;
    public const float ColorDuration = 0.3f;

    /// <summary>The glowing part (authored); its own material is the one that glows.</summary>
    [Authored] public MeshRenderer? renderer;

    public Material? glowPart;
    public Color color;
    public TweenHandle tween;

    // Made once, so that each shot's fade allocates nothing.
    private Action? _forgetTween;

    protected override void OnCreated()
    {
        glowPart = renderer?.Material;
        _forgetTween = () => tween = default;
    }

    public override void Fire() => GlowTo(Color.White, FireDuration);

    public override void Release() => GlowTo(color, ReleaseDuration);

    public override void SetColor(Color c)
    {
        color = c;
        GlowTo(c, ColorDuration);
    }

    private void GlowTo(Color target, float duration)
    {
        tween.Kill();
        if (glowPart is null) return;
        tween = Context.Tweens.Color(glowPart, target, duration, SceneObject).OnComplete(_forgetTween!);
    }
}
