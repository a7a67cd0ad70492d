using System.Numerics;

namespace Tolva.Desktop;

/// <summary>
/// Finger 0 from the mouse button or the space bar. It can only go down on the game view (a
/// click on a letterbox bar is nothing); once down it follows the pointer, kept on the view.
/// Space with the pointer off the view presses the middle of the view, and the finger stays
/// there until the pointer comes onto the view.
/// </summary>
public sealed class PointerFinger
{
    private bool _heldAtCentre;
    private bool _pressIgnored;

    public bool IsDown { get; private set; }

    /// <summary>Where the finger is (or was let go), in game-view pixels.</summary>
    public Vector2 Position { get; private set; }

    public void Update(bool button, bool space, Vector2 windowPoint, Letterbox view, float pixelScale)
    {
        bool held = button || space;
        bool onView = view.Contains(windowPoint);
        if (!held) _pressIgnored = false;
        if (held && !IsDown)
        {
            // A mouse press that began on a bar stays nothing until it is let go; Space always presses.
            if (!space && (_pressIgnored || !onView))
            {
                _pressIgnored = true;
                return;
            }
            _heldAtCentre = !onView;
        }
        if (onView) _heldAtCentre = false;
        var point = _heldAtCentre ? new Vector2(view.X + view.Width / 2, view.Y + view.Height / 2) : windowPoint;
        if (held || IsDown) Position = view.ToViewClamped(point) * pixelScale;
        IsDown = held;
        if (!held) _heldAtCentre = false;
    }
}
