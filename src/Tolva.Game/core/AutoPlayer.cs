using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Plays by itself as a skilled player would, for demos, captures and the level simulation. On
/// the play field it holds while the next bullet will meet glass, lifts before one would meet an
/// obstacle, holds straight through obstacles while a super combo will still be running when the
/// bullet lands, and rests its thumb between holds; the home screen goes with its first touch.
/// A screen that lies over the play field it looks at for a moment and then taps that screen's
/// main button; an ad it closes once it may (a rewarded video once it has paid). It reads only
/// what the player sees (the screens, the tower turning, the bullets falling, the combo meter)
/// and reports through the engine's input like a real finger.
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

    /// <summary>Seconds a screen or an ad is looked at, once it can be left, before its button is tapped.</summary>
    public float readScreen = 0.5f;

    private float _waited;
    private float _liftedFor;
    private float _lookedAt;
    private bool _down;
    private bool _tapping;
    private Vector2 _tapAt;

    protected override void OnUpdate()
    {
        float dt = Context.Clock.DeltaTime;
        if (FinishTap()) return;
        if (InFront(out var next))
        {
            GoOn(next, dt);
            return;
        }
        _lookedAt = 0;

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
    /// Whether something lies in front of the play field: an ad, or a screen other than the home
    /// screen (that one closes on the first touch of play, and the touch fires). <paramref name="next"/>
    /// is the button that goes on from it, or null while there is none to press yet.
    /// </summary>
    private static bool InFront(out Button? next)
    {
        next = null;
        if (Ads.Instance is { AdOnScreen: true })
        {
            // An interstitial once it may be closed; a rewarded video once it has paid.
            if ((ServiceSdks.Current.AdMediation as HouseAdService)?.Showing is { CloseVisible: true } ad
                && (ad.Kind == HouseAdKind.Interstitial || ad.RewardEarned)) next = ad.CloseButton;
            return true;
        }
        var manager = SceneManager.Instance;
        var top = manager?.TopScreen;
        if (top is null or GameplayScene or UIHome) return false;
        if (!manager!.IsBusy && manager.PendingRequests == 0) next = top.MainButton;
        return true;
    }

    /// <summary>Lets go of the play field, looks at what is in front for a moment, then taps its button.</summary>
    private void GoOn(Button? next, float dt)
    {
        if (_down)
        {
            Report(false);
            return;
        }
        if (next is not { IsInteractable: true, IsActiveAndEnabled: true } || ScreenCentre(next) is not { } point)
        {
            _lookedAt = 0;
            return;
        }
        _lookedAt += dt;
        if (_lookedAt < readScreen) return;
        _lookedAt = 0;
        _tapAt = point;
        _tapping = true;
        Context.Input.ReportFinger(FingerId, true, point);
    }

    /// <summary>A tap is down for one frame and up the next, in the same place.</summary>
    private bool FinishTap()
    {
        if (!_tapping) return false;
        _tapping = false;
        Context.Input.ReportFinger(FingerId, false, _tapAt);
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
