using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Plays by itself as a skilled player would, for demos, captures and the level simulation: it
/// holds while the next bullet will meet glass, lifts before one would meet an obstacle, holds
/// straight through obstacles while a super combo will still be running when the bullet lands,
/// and rests its thumb between holds. It reads only what the player sees (the tower turning, the
/// bullets falling, the combo meter) and reports through the engine's input like a real finger.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>A finger id the mouse and real touches do not use.</summary>
    public const int FingerId = 9;

    /// <summary>Where the thumb rests: the middle of the play field, clear of the level label and meter.</summary>
    public static readonly Vector2 FingerPoint = new(0.5f, 0.6f);

    /// <summary>Seconds of looking at the tower before the first touch.</summary>
    public float firstTouchDelay = 0.6f;

    /// <summary>Shortest time the thumb stays up once lifted.</summary>
    public float minimumLift = 0.12f;

    private float _waited;
    private float _liftedFor;
    private bool _down;

    protected override void OnUpdate()
    {
        var gameplay = Gameplay.Instance;
        float dt = Context.Clock.DeltaTime;
        if (gameplay?.Level is null || gameplay.State is not PlayState)
        {
            Report(false);
            return;
        }
        _waited += dt;
        if (_waited < firstTouchDelay) return;

        bool safe = ShotForecast.NextShotBreaks(gameplay);
        if (_down && !safe)
        {
            Report(false);
            _liftedFor = 0;
            return;
        }
        if (!_down) _liftedFor += dt;
        if (!_down && safe && _liftedFor >= minimumLift) Report(true);
    }

    private void Report(bool down)
    {
        _down = down;
        Context.Input.ReportFinger(FingerId, down, Context.Input.ScreenSize * FingerPoint);
    }
}
