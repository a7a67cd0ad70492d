using System.Numerics;
using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// Reads raylib's mouse, touch and keyboard once per frame and reports them to the engine:
/// real touch points when there are any, else the left button, Space or a gamepad's A button as
/// finger 0. A finger can only go down on the game view; once down it follows the pointer, kept
/// on the view. The gamepad's B button is the back key, like Escape; its Start button (and the
/// keyboard's Pause key) is the pause key.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private static readonly (KeyboardKey key, Key engineKey)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    private const int MaxTouches = 10;
    private readonly bool[] _touchDown = new bool[MaxTouches];
    private readonly bool[] _touchSeen = new bool[MaxTouches];
    private readonly Vector2[] _touchPosition = new Vector2[MaxTouches];
    private bool _anyTouchDown;
    private readonly PointerFinger _mouse = new();
    private readonly RawButtons? _rawButtons = RawButtons.TryOpen();
    private readonly QuickClicks _quickClicks = new();

    /// <summary>Reports this frame's state. <paramref name="pixelScale"/> maps view pixels to game-view pixels (2 when supersampled).</summary>
    public void Report(InputState input, Letterbox view, float pixelScale)
    {
        foreach (var (key, engineKey) in Keys)
            input.ReportKey(engineKey, Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key));
        if (PadButton(GamepadButton.RightFaceRight)) input.ReportKey(Key.Escape, true);
        input.ReportKey(Key.Pause, Raylib.IsKeyDown(KeyboardKey.Pause) || Raylib.IsKeyPressed(KeyboardKey.Pause) || PadButton(GamepadButton.MiddleRight));

        int touches = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        if (touches > 0 || _anyTouchDown) ReportTouches(input, view, pixelScale, touches);
        else ReportMouse(input, view, pixelScale);
    }

    private void ReportMouse(InputState input, Letterbox view, float pixelScale)
    {
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool press = Raylib.IsKeyDown(KeyboardKey.Space) || PadButton(GamepadButton.RightFaceDown);
        var point = Raylib.GetMousePosition();
        var (presses, releases) = _rawButtons?.Read() ?? (0, 0);
        if (_quickClicks.Missed(button || _mouse.IsDown, presses, releases) && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused())
        {
            // A whole click between two frames: pressed and let go again before this one.
            _mouse.Update(true, press, point, view, pixelScale);
            input.ReportFinger(0, _mouse.IsDown, _mouse.Position);
        }
        _mouse.Update(button, press, point, view, pixelScale);
        input.ReportFinger(0, _mouse.IsDown, _mouse.Position);
    }

    public void Dispose() => _rawButtons?.Dispose();

    /// <summary>A button of the first gamepad (A is the bottom face button, B the right one), pressed or held.</summary>
    private static bool PadButton(GamepadButton button) =>
        Raylib.IsGamepadAvailable(0) && (Raylib.IsGamepadButtonDown(0, button) || Raylib.IsGamepadButtonPressed(0, button));

    private void ReportTouches(InputState input, Letterbox view, float pixelScale, int count)
    {
        Array.Clear(_touchSeen);
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            int finger = (int)((uint)id % MaxTouches);
            var point = Raylib.GetTouchPosition(i);
            if (!_touchDown[finger] && !view.Contains(point)) continue;
            _touchDown[finger] = _touchSeen[finger] = true;
            _touchPosition[finger] = view.ToViewClamped(point) * pixelScale;
            input.ReportFinger(finger, true, _touchPosition[finger]);
        }
        _anyTouchDown = false;
        for (int finger = 0; finger < MaxTouches; finger++)
        {
            if (_touchSeen[finger]) { _anyTouchDown = true; continue; }
            if (!_touchDown[finger]) continue;
            // A lifted finger ends where it was last seen, so a tap lands on what it touched.
            _touchDown[finger] = false;
            input.ReportFinger(finger, false, _touchPosition[finger]);
        }
        // A mouse finger still down when touches take over is let go where it was.
        if (_mouse.IsDown && !_touchDown[0])
        {
            _mouse.Update(false, false, Raylib.GetMousePosition(), view, pixelScale);
            input.ReportFinger(0, false, _mouse.Position);
        }
    }
}
