using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>Plays a popup's entry and exit and reports them for it. This base reports at once.</summary>
public class PopupAnimation : Component
{
    [Authored] public Popup? popup;

    public virtual void AnimateIn() => popup?.ReportAnimatedIn();

    public virtual void AnimateOut() => popup?.ReportAnimatedOut();
}

/// <summary>
/// Slides a popup in from <see cref="from"/> to <see cref="to"/> and back out, decelerating on
/// the way in and accelerating on the way out (quadratic). Idle (disabled) between movements.
/// On a canvas the points are anchored positions; elsewhere local positions.
/// </summary>
public sealed class PopupFlyingAnimation : PopupAnimation
{
    public Transform? target;
    public Vector2 from;
    public Vector2 to;
    public float duration = 0.5f;
    public float time;
    public float direction;
    public float targetTime;

    public override void AnimateIn()
    {
        if (target is null || duration <= 0) { base.AnimateIn(); return; }
        Place(Transform, from);
        time = 0;
        direction = 1;
        targetTime = duration;
        Enabled = true;
    }

    public override void AnimateOut()
    {
        if (target is null || duration <= 0) { base.AnimateOut(); return; }
        Place(Transform, to);
        direction = -1;
        targetTime = 0;
        time = duration;
        Enabled = true;
    }

    protected override void OnUpdate()
    {
        if (target is null) return;
        time += Context.Clock.SmoothDeltaTime * direction;
        bool finished = direction * time > targetTime;
        if (finished) time = targetTime;
        float u = 1 - time / duration;
        Place(target, to + (from - to) * (u * u));
        if (!finished) return;
        Enabled = false;
        if (direction > 0) base.AnimateIn();
        else base.AnimateOut();
    }

    private static void Place(Transform transform, Vector2 position)
    {
        if (transform.SceneObject.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = position;
        else transform.LocalPosition = new Vector3(position, 0);
    }
}
