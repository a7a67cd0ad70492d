using System.Globalization;
using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Teaches a new player the rule on the first levels. While the finger is up and the shots would
/// break glass it shows the gesture, "HOLD TO SMASH"; when a shot of the hold would meet an
/// obstacle within a beginner's reaction time it says "LET GO!", and "WAIT" while the finger is up
/// and the danger lasts. A player who lets go during the warning, and is still playing once the
/// danger has passed and the last bullets have landed, has let go in time: "NICE!". After
/// <see cref="ReleasesToLearn"/> of those, counted in the player's saved statistics, it says so and stays away
/// for good. It draws only while nothing lies over the play field and catches no taps.
/// </summary>
public sealed class Coach : Component
{
    public const int ReleasesToLearn = 3;

    /// <summary>A player past this level knows the game: the coach never comes to them.</summary>
    public const int LastLevel = 10;

    /// <summary>How far ahead a warning comes: about a beginner's reaction time.</summary>
    public const float WarningLead = 0.25f;

    public const string HoldText = "HOLD TO SMASH";
    public const string LetGoText = "LET GO!";
    public const string WaitText = "WAIT";
    public const string NiceText = "NICE!";
    public const string LearntText = "YOU GOT IT!";

    /// <summary>How far the hand goes down in the gesture, in canvas units.</summary>
    public const float PressDepth = 22f;

    // The bullets fired before the lift land within this time of the danger passing.
    private const float LandingTime = 0.4f;
    private const float PraiseTime = 0.9f;
    private const float LearntTime = 1.8f;
    private const float FadeInSpeed = 8f;
    private const float FadeOutSpeed = 4f;
    private const float PressPeriod = 1.1f;
    private const float LiftHeight = 30f;

    private static readonly Color FilledDot = ScreenStyle.Primary;
    private static readonly Color EmptyDot = ScreenStyle.Paper.WithAlpha(0.28f);

    public enum Cue { None, Hold, LetGo, Wait, Nice, Learnt }

    // Authored references.
    [Authored] public CanvasGroup? group;
    [Authored] public Image? plate;
    [Authored] public Text? message;
    [Authored] public RectTransform? hand;
    [Authored] public Image? ripple;
    [Authored] public Image[] dots = [];

    /// <summary>The cue on show; None while hidden or fading away.</summary>
    public Cue Showing { get; private set; }

    private Cue _drawn = (Cue)(-1);
    private Vector2 _handRest;
    private bool _warned;
    private bool _releasedInWarning;
    private float _landing;
    private float _praise;
    private float _learnt;
    private float _clock;

    /// <summary>Whether this player still gets the coach.</summary>
    public static bool Wanted =>
        Config.Instance is { CoachEnabled: true } && Statistics.Instance is { CoachReleases: < ReleasesToLearn }
        && Gameplay.ProfileLevel <= LastLevel;

    protected override void OnStart()
    {
        if (hand is not null) _handRest = hand.AnchoredPosition;
        if (group is not null) group.Alpha = 0;
        if (!Wanted) SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        float dt = Context.Clock.DeltaTime;
        _clock += dt;
        Showing = Decide(dt);
        Draw(dt);
    }

    private Cue Decide(float dt)
    {
        if (_learnt > 0)
        {
            _learnt -= dt;
            if (_learnt > 0) return Cue.Learnt;
            SceneObject.SetActive(false);
            return Cue.None;
        }
        var gameplay = Gameplay.Instance;
        if (!Wanted || gameplay is not { Level: not null, State: PlayState, gun: not null } || !PlayFieldInFront)
        {
            _warned = _releasedInWarning = false;
            _praise = 0;
            return Cue.None;
        }

        bool holding = gameplay.Touched;
        if (!ShotForecast.ShotsBreak(gameplay, WarningLead))
        {
            _praise = 0;
            _landing = 0;
            if (holding)
            {
                _warned = true;
                _releasedInWarning = false;
                return Cue.LetGo;
            }
            if (_warned) _releasedInWarning = true;
            return Cue.Wait;
        }
        _warned = false;
        if (_releasedInWarning)
        {
            _landing += dt;
            if (_landing >= LandingTime)
            {
                _releasedInWarning = false;
                return GoodRelease();
            }
        }
        if (_praise > 0)
        {
            _praise -= dt;
            return Cue.Nice;
        }
        return holding ? Cue.None : Cue.Hold;
    }

    // A screen still fading out counts as in front, so the coach never lies over one.
    private static bool PlayFieldInFront => SceneManager.Instance is not { } scenes || scenes is { IsBusy: false, TopScreen: null or GameplayScene };

    private Cue GoodRelease()
    {
        var statistics = Statistics.Instance!;
        statistics.CoachReleases += 1;
        if (statistics.CoachReleases < ReleasesToLearn)
        {
            _praise = PraiseTime;
            return Cue.Nice;
        }
        Analytics.Instance?.LogEvent(AnalyticsEvents.CoachLearnt, AnalyticsEvents.Level, Gameplay.ProfileLevel.ToString(CultureInfo.InvariantCulture));
        _learnt = LearntTime;
        return Cue.Learnt;
    }

    // --- drawing ---------------------------------------------------------------------------

    private void Draw(float dt)
    {
        if (group is null) return;
        if (Showing == Cue.None)
        {
            group.Alpha -= FadeOutSpeed * dt;
            return;
        }
        if (Showing != _drawn) Dress(Showing);
        // A warning is there at once; the rest fade in.
        group.Alpha = Showing == Cue.LetGo ? 1 : group.Alpha + FadeInSpeed * dt;
        Animate();
    }

    private void Dress(Cue cue)
    {
        _drawn = cue;
        if (message is not null)
            message.Content = cue switch
            {
                Cue.Hold => HoldText,
                Cue.LetGo => LetGoText,
                Cue.Wait => WaitText,
                Cue.Nice => NiceText,
                _ => LearntText,
            };
        if (plate is not null)
            plate.Color = cue switch
            {
                Cue.LetGo => ScreenStyle.Danger,
                Cue.Nice or Cue.Learnt => ScreenStyle.Positive,
                _ => ScreenStyle.Plate,
            };
        int filled = Math.Min(Statistics.Instance?.CoachReleases ?? 0, dots.Length);
        for (int i = 0; i < dots.Length; i++) dots[i].Color = i < filled ? FilledDot : EmptyDot;
    }

    /// <summary>The hand presses and a ripple spreads from its tip; it springs up for a warning; it rests for praise.</summary>
    private void Animate()
    {
        if (hand is null || ripple is null) return;
        float phase = _clock % PressPeriod / PressPeriod;
        var offset = Vector2.Zero;
        float rippleAlpha = 0, rippleScale = 1;
        switch (_drawn)
        {
            case Cue.Hold:
                // Down over the first third, held, back up over the last fifth.
                float down = phase < 0.33f ? Ease(phase / 0.33f) : phase < 0.8f ? 1 : 1 - Ease((phase - 0.8f) / 0.2f);
                offset.Y = PressDepth * down;
                if (phase >= 0.33f)
                {
                    float spread = (phase - 0.33f) / 0.67f;
                    rippleScale = 0.5f + 0.9f * spread;
                    rippleAlpha = 0.85f * (1 - spread);
                }
                break;
            case Cue.LetGo:
                offset.Y = -LiftHeight * MathF.Abs(MathF.Sin(phase * MathF.Tau * 1.5f));
                break;
            case Cue.Wait:
                offset.Y = -LiftHeight;
                break;
        }
        hand.AnchoredPosition = _handRest + offset;
        ripple.Color = ScreenStyle.Paper.WithAlpha(rippleAlpha);
        ripple.Transform.LocalScale = new Vector3(rippleScale, rippleScale, 1);
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);
}
