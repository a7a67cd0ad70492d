using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A full-screen image that fades in to cover what lies beneath it and fades out again. Idle it is
/// inactive and transparent. A new fade replaces the one running, so a shield shown again during
/// its fade-out is not switched off by that fade-out's end; completions waiting for a fade run when
/// the fade that replaced it ends, so none is ever lost.
/// </summary>
public class SceneShield : Component
{
    public const float FadeTime = 0.5f;

    [Authored] public Image? image;
    public TweenHandle? tween;

    private System.Action? waiting;
    private bool fadingOut;

    /// <summary>As the popups' dimmer it starts as transparent black, so a show fades black in to the asked opacity.</summary>
    protected override void OnCreated()
    {
        if (image is not null) image.Color = new Color(0, 0, 0, 0);
    }

    /// <summary>The shield's object is active: shown, or fading.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Active but on its way out: it no longer covers what lies beneath.</summary>
    public bool IsFadingOut => fadingOut && tween is { IsActive: true };

    public void Show(float opacity, System.Action? onComplete)
    {
        SceneObject.SetActive(true);
        waiting += onComplete;
        StartFade(opacity, hideAtEnd: false);
    }

    /// <summary>Fades out; taps go through to what lies beneath from the start of the fade.</summary>
    public virtual void Hide() => StartFade(0, hideAtEnd: true);

    /// <summary>Stops the running fade where it is, without its completion.</summary>
    public void StopTween()
    {
        tween?.Kill();
        tween = null;
    }

    /// <summary>Runs at once when no fade is under way, else when the running fade ends.</summary>
    protected void WhenSettled(System.Action? onComplete)
    {
        if (onComplete is null) return;
        if (tween is { IsActive: true }) waiting += onComplete;
        else onComplete();
    }

    private void StartFade(float opacity, bool hideAtEnd)
    {
        StopTween();
        fadingOut = hideAtEnd;
        if (image is null) { Settle(hideAtEnd); return; }
        image.RaycastTarget = !hideAtEnd;
        tween = Context.Tweens.Alpha(image, opacity, FadeTime).OnComplete(() => Settle(hideAtEnd));
    }

    private void Settle(bool hide)
    {
        tween = null;
        fadingOut = false;
        if (hide) SceneObject.SetActive(false);
        var run = waiting;
        waiting = null;
        run?.Invoke();
    }
}

