using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Plays by itself as a skilled player would, for demos, captures and the level simulation. On
/// the play field it holds while the next bullet will meet glass, lifts before one would meet an
/// obstacle, holds straight through obstacles while a super combo will still be running when the
/// bullet lands, and rests its thumb between holds; the home screen goes with its first touch.
/// A screen that lies over the play field it looks at for a moment and then taps that screen's
/// main button, or leaves with the back key when it has none; an ad it closes once it may (a
/// rewarded video once it has paid). It reads only what the player sees (the screens, the tower
/// turning, the bullets falling, the combo meter) and reports through the engine's input like a
/// real finger and key. Given a reaction time it plays as a novice: the same decisions, each
/// reaching the finger that much later.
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

    /// <summary>Seconds between a decision on the play field and the finger carrying it out.</summary>
    public float reactionTime;

    /// <summary>A beginner's reaction time: the novice player's decisions reach the finger this late.</summary>
    public const float NoviceReaction = 0.25f;

    private const float UntakenPressLimit = 0.25f;

    // A screen with no main button is given longer before the back key: it may be one to read.
    private const float BackAfterLooks = 4;

    private float _waited;
    private float _liftedFor;
    private float _lookedAt;
    private float _heldUntaken;
    // What the player has decided; the hand carries it out after the reaction time.
    private bool _down;
    private ReactionDelay? _hand;
    private bool _fingerDown;
    private bool _tapping;
    private bool _pressedBack;
    private Vector2 _tapAt;

    /// <summary>What lies in front of the play field, as the player reads it.</summary>
    private enum Front
    {
        /// <summary>Nothing: the play field (or the home screen, which goes with the first touch of play).</summary>
        None,
        /// <summary>Something that cannot be left yet: a screen still moving, an ad still running.</summary>
        Wait,
        /// <summary>A button that goes on.</summary>
        Button,
        /// <summary>A settled screen with no main button: the back key leaves it.</summary>
        Back,
    }

    protected override void OnUpdate()
    {
        float dt = Context.Clock.DeltaTime;
        if (FinishTap()) return;
        var front = InFront(out var next);
        if (front != Front.None)
        {
            GoOn(front, next, dt);
            return;
        }
        _lookedAt = 0;

        var gameplay = Gameplay.Instance;
        if (gameplay?.Level is null || gameplay.State is not PlayState)
        {
            LetGo();
            return;
        }
        _waited += dt;
        if (_waited < firstTouchDelay) return;

        // A press the play field never took (another finger came first, as a tap on a popup's
        // button) is let go and made afresh, or the thumb would rest there for good.
        _heldUntaken = _fingerDown && !gameplay.Touched ? _heldUntaken + dt : 0;
        if (_heldUntaken > UntakenPressLimit)
        {
            LetGo();
            _liftedFor = 0;
            return;
        }

        Decide(ShotForecast.NextShotBreaks(gameplay), dt);
        _hand ??= new ReactionDelay(reactionTime);
        bool down = _hand.Follow(_down, Context.Clock.Time);
        // Never a new touch on a control still on its way out (a popup's card closing): the play
        // field would not take it, and its lift would press the control.
        if (down && !_fingerDown && Context.Ui.IsPointerOverUi(Context.Input.ScreenSize * FingerPoint)) down = false;
        Report(down);
    }

    /// <summary>Lift before a shot that would meet an obstacle; hold again once the thumb has rested and the shot is safe.</summary>
    private void Decide(bool safe, float dt)
    {
        if (_down && !safe)
        {
            _down = false;
            _liftedFor = 0;
            return;
        }
        if (!_down) _liftedFor += dt;
        if (!_down && safe && _liftedFor >= minimumLift) _down = true;
    }

    private static Front InFront(out Button? next)
    {
        next = null;
        if (Ads.Instance is { AdOnScreen: true })
        {
            // An interstitial once it may be closed; a rewarded video once it has paid.
            if ((ServiceSdks.Current.AdMediation as HouseAdService)?.Showing is not { CloseVisible: true } ad
                || (ad.Kind == HouseAdKind.RewardedVideo && !ad.RewardEarned)) return Front.Wait;
            next = ad.CloseButton;
            return Front.Button;
        }
        var manager = SceneManager.Instance;
        var top = manager?.TopScreen;
        if (top is null or GameplayScene or UIHome) return Front.None;
        if (manager!.IsBusy || manager.PendingRequests > 0) return Front.Wait;
        next = top.MainButton;
        if (next is null) return Front.Back;
        return next is { IsInteractable: true, IsActiveAndEnabled: true } ? Front.Button : Front.Wait;
    }

    /// <summary>Lets go of the play field, looks at what is in front for a moment, then taps its button or presses back.</summary>
    private void GoOn(Front front, Button? next, float dt)
    {
        if (_down || _fingerDown)
        {
            LetGo();
            return;
        }
        if (front == Front.Wait)
        {
            _lookedAt = 0;
            return;
        }
        _lookedAt += dt;
        if (front == Front.Back)
        {
            if (_lookedAt < readScreen * BackAfterLooks) return;
            _lookedAt = 0;
            // Reported down now and up next frame: the press is seen as one went-down.
            Context.Input.ReportKey(Key.Escape, true);
            _pressedBack = true;
            return;
        }
        if (_lookedAt < readScreen || ScreenCentre(next!) is not { } point) return;
        _lookedAt = 0;
        _tapAt = point;
        _tapping = true;
        Context.Input.ReportFinger(FingerId, true, point);
    }

    // Switched off, the player lets go, so its finger does not stay on the screen.
    protected override void OnDisabled()
    {
        if (_down || _fingerDown) LetGo();
    }

    /// <summary>A tap is down for one frame and up the next, in the same place; so is the back key.</summary>
    private bool FinishTap()
    {
        if (_pressedBack)
        {
            _pressedBack = false;
            Context.Input.ReportKey(Key.Escape, false);
            return true;
        }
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

    /// <summary>Up at once, whatever was decided: nothing is on its way to the finger any more.</summary>
    private void LetGo()
    {
        _down = false;
        _hand?.Reset();
        Report(false);
    }

    private void Report(bool down)
    {
        _fingerDown = down;
        Context.Input.ReportFinger(FingerId, down, Context.Input.ScreenSize * FingerPoint);
    }
}
