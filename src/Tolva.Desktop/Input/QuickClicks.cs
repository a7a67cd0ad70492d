namespace Tolva.Desktop;

/// <summary>
/// Finds the clicks raylib's once-a-frame look at the mouse button misses: a press and its release
/// that both arrive between two looks (a touchpad's tap, a quick click). It is told what raylib
/// saw and which presses and releases the system reported since the last frame.
/// </summary>
public sealed class QuickClicks
{
    private bool _pressUnseen;

    /// <param name="buttonSeen">raylib saw the button down this frame (or the finger is still down).</param>
    /// <returns>True when a whole click came and went unseen: the frame should get a press and its release.</returns>
    public bool Missed(bool buttonSeen, int presses, int releases)
    {
        if (buttonSeen)
        {
            _pressUnseen = false;
            return false;
        }
        if (presses > 0) _pressUnseen = true;
        if (!_pressUnseen || releases == 0) return false;
        _pressUnseen = false;
        return true;
    }
}
