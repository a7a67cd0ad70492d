using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Covers the whole display while something loads, optionally with a spinning icon. A show that
/// arrives while the shield is up or fading in starts no second fade, but its completion still
/// runs: when the running fade ends, or at once when none runs (the screens that rebuild the play
/// field do that in the completion, so a lost one would strand the player). A show that arrives
/// during the fade-out fades the shield back in and runs its completion once it covers again, so
/// a rebuild never happens in sight.
/// </summary>
public sealed class LoadingShield : SceneShield
{
    public const float SpinTime = 1f;

    [Authored] public Image? icon;
    public TweenHandle? rotateTween;

    private TweenHandle? iconFade;

    // Keeps its authored colour: creating the loading shield only prepares the spin.
    protected override void OnCreated()
    {
        if (icon is null) return;
        rotateTween = Context.Tweens.RotateBy(icon.Transform, new Vector3(0, 0, -360), SpinTime)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        rotateTween.Value.Pause();
    }

    public void Show(bool loadingAnimationEnabled, float opacity, System.Action? onComplete)
    {
        if (SceneObject.ActiveSelf && !IsFadingOut)
        {
            WhenSettled(onComplete);
            return;
        }
        Show(opacity, onComplete);
        if (icon is null) return;
        icon.SceneObject.SetActive(loadingAnimationEnabled);
        if (!loadingAnimationEnabled) return;
        rotateTween?.Restart();
        FadeIcon(1, pauseSpinAtEnd: false);
    }

    public override void Hide()
    {
        if (!SceneObject.ActiveSelf) return;
        base.Hide();
        if (icon is not null) FadeIcon(0, pauseSpinAtEnd: true);
    }

    private void FadeIcon(float to, bool pauseSpinAtEnd)
    {
        iconFade?.Kill();
        iconFade = Context.Tweens.Alpha(icon!, to, FadeTime);
        if (pauseSpinAtEnd) iconFade.Value.OnComplete(() => rotateTween?.Pause());
    }
}
