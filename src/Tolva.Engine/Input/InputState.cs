using System.Numerics;

namespace Tolva.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger on the screen. Positions are pixels of the game view, origin top-left, y down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key { Escape, Space, Enter, F11, F12, Left, Right, Up, Down, Pause, Count }

/// <summary>
/// Touches and keys for this frame. The host reports raw finger and key states before each
/// frame; phases (began, moved, stationary, ended) are derived here so every host agrees.
/// </summary>
public sealed class InputState
{
    private const int MaxFingers = 10;
    private readonly bool[] _fingerDown = new bool[MaxFingers];
    private readonly bool[] _fingerWasDown = new bool[MaxFingers];
    private readonly bool[] _fingerCancelled = new bool[MaxFingers];
    private readonly bool[] _fingerPressedSinceLast = new bool[MaxFingers];
    private readonly Vector2[] _fingerPos = new Vector2[MaxFingers];
    private readonly Vector2[] _fingerLastPos = new Vector2[MaxFingers];
    private readonly Touch[] _touches = new Touch[MaxFingers];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysBefore = new bool[(int)Key.Count];
    private readonly bool[] _keysReported = new bool[(int)Key.Count];
    private readonly bool[] _keyPressedSinceLast = new bool[(int)Key.Count];
    private readonly bool[] _keyWentDownThisFrame = new bool[(int)Key.Count];

    public int TouchCount { get; private set; }
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Size of the game view in pixels, as the host draws it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>Host side: the finger's state as of now. A press reported and let go again before the next frame still touches for that frame.</summary>
    public void ReportFinger(int fingerId, bool down, Vector2 position)
    {
        if ((uint)fingerId >= MaxFingers) return;
        _fingerDown[fingerId] = down;
        if (down) _fingerPressedSinceLast[fingerId] = true;
        if (down || _fingerWasDown[fingerId]) _fingerPos[fingerId] = position;
    }

    public void CancelFinger(int fingerId)
    {
        if ((uint)fingerId >= MaxFingers || !_fingerWasDown[fingerId]) return;
        _fingerDown[fingerId] = false;
        _fingerCancelled[fingerId] = true;
    }

    /// <summary>Host side: whether a key is held now. A press reported and released between frames still counts as went-down.</summary>
    public void ReportKey(Key key, bool down)
    {
        _keysReported[(int)key] = down;
        if (down) _keyPressedSinceLast[(int)key] = true;
    }

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keyWentDownThisFrame[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];


    /// <summary>Writes what the host has reported since the last frame (fingers, keys, the view's size), for a replay.</summary>
    public void WriteReported(BinaryWriter to)
    {
        to.Write(ScreenSize.X);
        to.Write(ScreenSize.Y);
        for (int id = 0; id < MaxFingers; id++)
        {
            to.Write((byte)((_fingerDown[id] ? 1 : 0) | (_fingerCancelled[id] ? 2 : 0) | (_fingerPressedSinceLast[id] ? 4 : 0)));
            to.Write(_fingerPos[id].X);
            to.Write(_fingerPos[id].Y);
        }
        to.Write(Bits(_keysReported));
        to.Write(Bits(_keyPressedSinceLast));
    }

    /// <summary>Reports again what <see cref="WriteReported"/> wrote, in place of the host.</summary>
    public void ReadReported(BinaryReader from)
    {
        ScreenSize = new Vector2(from.ReadSingle(), from.ReadSingle());
        for (int id = 0; id < MaxFingers; id++)
        {
            int flags = from.ReadByte();
            _fingerDown[id] = (flags & 1) != 0;
            _fingerCancelled[id] = (flags & 2) != 0;
            _fingerPressedSinceLast[id] = (flags & 4) != 0;
            _fingerPos[id] = new Vector2(from.ReadSingle(), from.ReadSingle());
        }
        SetBits(_keysReported, from.ReadInt32());
        SetBits(_keyPressedSinceLast, from.ReadInt32());
    }

    private static int Bits(bool[] flags)
    {
        int bits = 0;
        for (int k = 0; k < flags.Length; k++) if (flags[k]) bits |= 1 << k;
        return bits;
    }

    private static void SetBits(bool[] flags, int bits)
    {
        for (int k = 0; k < flags.Length; k++) flags[k] = (bits & (1 << k)) != 0;
    }

    internal void BeginFrame()
    {
        for (int k = 0; k < _keys.Length; k++)
        {
            _keysBefore[k] = _keys[k];
            _keys[k] = _keysReported[k];
            _keyWentDownThisFrame[k] = _keyPressedSinceLast[k] && !_keysBefore[k];
            _keyPressedSinceLast[k] = false;
        }

        TouchCount = 0;
        for (int id = 0; id < MaxFingers; id++)
        {
            // A press let go again before this frame (a quick click) still touches for this frame.
            bool was = _fingerWasDown[id], down = _fingerDown[id] || (_fingerPressedSinceLast[id] && !was);
            _fingerPressedSinceLast[id] = false;
            if (!down && !was) { _fingerCancelled[id] = false; continue; }
            var pos = _fingerPos[id];
            var delta = was ? pos - _fingerLastPos[id] : Vector2.Zero;
            TouchPhase phase = !was ? TouchPhase.Began
                : !down ? (_fingerCancelled[id] ? TouchPhase.Cancelled : TouchPhase.Ended)
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[TouchCount++] = new Touch(id, pos, delta, phase);
            _fingerLastPos[id] = pos;
            _fingerWasDown[id] = down;
            // A cancel belongs to the touch it ended; the next touch of this finger ends normally.
            if (!down) _fingerCancelled[id] = false;
        }
    }
}
