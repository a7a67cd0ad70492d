using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>The first gamepad's motors, both at the same strength; nothing without a gamepad.</summary>
public sealed class GamepadRumble : IRumble
{
    public void Rumble(float strength, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        Raylib.SetGamepadVibration(0, strength, strength, seconds);
    }
}
