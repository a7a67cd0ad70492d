namespace Tolva;

/// <summary>A popup: drawn above the scenes behind the dimming shield; its entry and exit may be delegated to an animation.</summary>
public abstract class Popup : SceneBase
{
    public PopupAnimation? animation;

    public override void AnimateIn()
    {
        if (animation is not null) animation.AnimateIn();
        else base.AnimateIn();
    }

    public override void AnimateOut()
    {
        if (animation is not null) animation.AnimateOut();
        else base.AnimateOut();
    }

    /// <summary>The reports the animation makes once its movement has ended.</summary>
    internal void ReportAnimatedIn() => base.AnimateIn();

    internal void ReportAnimatedOut() => base.AnimateOut();
}

/// <summary>A ready-made popup whose close button is wired to <see cref="Close"/>.</summary>
public class PopupTemplate : Popup
{
    public void Close() => SceneManager.Instance?.ClosePopup();
}
