using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The desktop's vibrator: shakes the main camera for the given time, harder for a larger
/// amplitude (1..255, as a phone's vibrator takes it), fading out towards the end, and rumbles
/// a gamepad when one is connected.
/// </summary>
public sealed class VibrationShake : Component
{
    /// <summary>Camera offset in world units at full amplitude.</summary>
    public const float MaxOffset = 0.12f;
    private const float MinOffset = 0.015f;

    private readonly Random _random = new();
    private float _duration;
    private float _remaining;
    private float _strength;
    private Camera? _shaken;

    public bool IsShaking => _remaining > 0f;

    /// <summary>Offset at this amplitude: grows with it from a faint tremble to <see cref="MaxOffset"/>.</summary>
    public static float StrengthOf(int amplitude) =>
        amplitude <= 0 ? 0f : MinOffset + (MaxOffset - MinOffset) * Math.Clamp(amplitude, 1, 255) / 255f;

    public void Vibrate(int milliseconds, int amplitude)
    {
        if (milliseconds <= 0 || amplitude <= 0) return;
        float seconds = milliseconds / 1000f;
        // A gamepad in the player's hands buzzes as the phone would.
        Context.App.Rumble(Math.Clamp(amplitude, 1, 255) / 255f, seconds);
        // A second buzz while one runs keeps the stronger one and lasts as long as the longer.
        if (_remaining <= 0f || StrengthOf(amplitude) >= _strength) _strength = StrengthOf(amplitude);
        if (seconds > _remaining)
        {
            _duration = seconds;
            _remaining = seconds;
        }
    }

    protected override void OnUpdate()
    {
        if (_remaining <= 0f) return;
        _remaining -= Context.Clock.UnscaledDeltaTime;
        var camera = Camera.Main;
        if (_shaken is not null && _shaken != camera && _shaken.IsValid) _shaken.ShakeOffset = Vector3.Zero;
        _shaken = camera;
        if (camera is null) return;
        if (_remaining <= 0f)
        {
            camera.ShakeOffset = Vector3.Zero;
            _shaken = null;
            return;
        }
        float size = _strength * (0.35f + 0.65f * _remaining / _duration);
        camera.ShakeOffset = new Vector3(Jitter(), Jitter(), 0f) * size;
    }

    protected override void OnDestroyed()
    {
        if (_shaken is { IsValid: true }) _shaken.ShakeOffset = Vector3.Zero;
    }

    private float Jitter() => (float)(_random.NextDouble() * 2.0 - 1.0);
}
