using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// The window's focus as the phone's home button: losing it sends the pause hooks, getting it back
/// the resume hooks. A window that never had the focus (no window manager, as under Xvfb) is not
/// paused for it, or the game would start paused.
/// </summary>
public sealed class FocusPause
{
    private bool _hadFocus;

    public void Follow(EngineContext context, bool focused)
    {
        if (focused) _hadFocus = true;
        if (!_hadFocus) return;
        if (focused == context.IsPaused) context.SetPaused(!focused);
    }
}
