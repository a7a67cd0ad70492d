using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Plays by itself as a skilled player would, for demos, captures and the level simulation. On
/// the play field it holds while the next bullet will meet glass, lifts before one would meet an
/// obstacle, holds straight through obstacles while a super combo will still be running when the
/// bullet lands, and rests its thumb between holds; the home screen goes with its first touch.
/// A screen that lies over the play field it looks at for a moment and then taps that screen's
/// main button. It reads only what the player sees (the screens, the tower turning, the bullets
/// falling, the combo meter) and reports through the engine's input like a real finger.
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

    /// <summary>Seconds a screen is looked at, once settled, before its main button is tapped.</summary>
    public float readScreen = 0.5f;

    private float _waited;
    private float _liftedFor;
    private float _screenShownFor;
    private bool _down;
    private bool _tapping;
    private Vector2 _tapAt;

    protected override void OnUpdate()
    {
        float dt = Context.Clock.DeltaTime;
        if (TapThroughScreen(dt)) return;

        var gameplay = Gameplay.Instance;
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

    /// <summary>
    /// Deals with a screen in front of the play field; true while one is there. The home screen is
    /// left to the play: it closes on the first touch, and that touch fires.
    /// </summary>
    private bool TapThroughScreen(float dt)
    {
        var manager = SceneManager.Instance;
        var top = manager?.TopScreen;
        if (top is null or GameplayScene or UIHome)
        {
            _screenShownFor = 0;
            return false;
        }
        if (_tapping)
        {
            // A tap: down one frame, up the next, in the same place.
            _tapping = false;
            Context.Input.ReportFinger(FingerId, false, _tapAt);
            return true;
        }
        if (_down)
        {
            Report(false);
            return true;
        }
        _screenShownFor = manager!.IsBusy || manager.PendingRequests > 0 ? 0 : _screenShownFor + dt;
        if (_screenShownFor < readScreen || top.MainButton is not { IsInteractable: true, IsActiveAndEnabled: true } button) return true;
        if (ScreenCentre(button) is not { } point) return true;
        _tapAt = point;
        _tapping = true;
        _screenShownFor = 0;
        Context.Input.ReportFinger(FingerId, true, point);
        return true;
    }

    private static Vector2? ScreenCentre(Component element)
    {
        var rect = element.SceneObject.GetComponent<RectTransform>();
        var canvas = element.SceneObject.GetComponentInParent<Canvas>();
        return rect is null || canvas is null ? null : rect.WorldRect.Center * canvas.ScaleFactor;
    }

    private void Report(bool down)
    {
        _down = down;
        Context.Input.ReportFinger(FingerId, down, Context.Input.ScreenSize * FingerPoint);
    }
}
