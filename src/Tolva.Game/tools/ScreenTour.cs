using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A guided run through the whole game for pictures: splash, home, the exit popup, the shop,
/// the coach showing a new player the gesture, a level played by the autoplay player (combo, broken rings, super combo, the item badge and
/// its reveal, the pause popup, the stage ring), the level-complete screen with the next skin's
/// teaser and the coins the level paid, the
/// interstitial the capping lets through, the rate popup, a loss, the revive screen and its
/// rewarded video. It goes only through what a player does (buttons, the back key, the finger)
/// and the game's own rules; the host calls <see cref="Advance"/> after every frame and saves
/// a picture of that frame under the name it answers.
/// </summary>
public sealed class ScreenTour
{
    /// <summary>Level 6: a skin unlocks at level 8, so the badge shows in play and the complete screen teases it.</summary>
    public const int StartLevel = 6;

    /// <summary>The moments, in the order they are taken.</summary>
    public static readonly string[] Moments =
    [
        "01-splash", "02-home", "03-exit", "04-shop", "04b-coach", "05-play-combo", "06-broken-layers", "07-super-combo",
        "08-item-reveal", "08b-pause", "09-stage-ring", "10-level-complete", "11-interstitial", "12-rate", "13-revive", "14-rewarded",
    ];

    /// <summary>Frames any one moment may take to come before the tour gives up.</summary>
    private const int Patience = 60 * 90;

    /// <summary>Frames a screen is left to finish its entry before its picture.</summary>
    private const int Settle = 45;

    /// <summary>Frames into the coach's gesture at which its hand is down and the ripple spreads.</summary>
    private const int CoachPressed = 40;

    private readonly EngineContext _context;
    private readonly IEnumerator<string?> _script;
    private bool _playerOn;

    public ScreenTour(EngineContext context)
    {
        _context = context;
        _script = Script().GetEnumerator();
    }

    public bool Finished { get; private set; }

    /// <summary>What kept the tour from its end, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Tunes the game, once the remote values are in, so that every moment comes in one short
    /// run: no wait before the first interstitial, the rate offer at the second level played, and
    /// that level's tower as generated, not softened, so that holding through it meets an obstacle.
    /// </summary>
    private static void Prepare(Config config)
    {
        config.GentleStart = false;
        config.FirstInterstitialCappingTime = 0;
        config.InterstitialCappingTime = 0;
        config.InterstitialRewardedVideoCappingTime = 0;
        config.GamesForRating = StartLevel + 1;
    }

    /// <summary>Moves the tour on after a frame; answers the name of the moment this frame shows, or null.</summary>
    public string? Advance()
    {
        if (Finished) return null;
        if (Gameplay.Instance?.SceneObject.GetComponent<AutoPlayer>() is { } player) player.Enabled = _playerOn;
        try
        {
            if (_script.MoveNext()) return _script.Current;
        }
        catch (TourStuck stuck)
        {
            Failure = stuck.Message;
            _context.Log.Error($"Tour: {Failure}.");
        }
        Finished = true;
        return null;
    }

    private IEnumerable<string?> Script()
    {
        var scenes = () => SceneManager.Instance!;
        for (int i = 0; i < 30; i++) yield return null;
        yield return "01-splash";

        foreach (var f in Until(() => scenes().TopScreen is UIHome && Idle() && !SplashUp, "the home screen")) yield return f;
        Prepare(Config.Instance!);
        foreach (var f in Wait(Settle)) yield return f;
        yield return "02-home";

        scenes().TopScreen!.OnBackButtonPressed();
        foreach (var f in Until(() => scenes().TopScreen is UIExit && Idle(), "the exit popup")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        yield return "03-exit";
        scenes().TopScreen!.MainButton!.Press();
        foreach (var f in Until(() => scenes().TopScreen is UIHome && Idle(), "the home screen again")) yield return f;

        ((UIHome)scenes().TopScreen!).Shop();
        foreach (var f in Until(() => scenes().TopScreen is UIShop && Idle(), "the shop")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        yield return "04-shop";
        scenes().TopScreen!.MainButton!.Press();
        foreach (var f in Until(() => scenes().TopScreen is UIHome && Idle(), "the home screen after the shop")) yield return f;

        // The autoplay player's first touch closes the home screen and fires; once it lets go,
        // the coach of a new player shows the gesture.
        _playerOn = true;
        foreach (var f in Until(() => scenes().TopScreen is GameplayScene && Idle() && Gameplay.Instance!.Touched, "the first touch of play")) yield return f;
        Lift();
        foreach (var f in Until(() => Coach is { Showing: Coach.Cue.Hold }, "the coach")) yield return f;
        foreach (var f in Wait(CoachPressed)) yield return f;
        yield return "04b-coach";

        _playerOn = true;
        foreach (var f in Until(() => Gun is { InSuperCombo: false, comboProgress.ActiveSelf: true, ComboProgress: > 0.55f }, "a combo")) yield return f;
        yield return "05-play-combo";

        // Right after a break further down the tower, with its pieces in the air.
        int rings = Rings;
        foreach (var f in Until(() => { bool broke = Rings < rings; rings = Rings; return broke && Broken >= 15; }, "a ring breaking")) yield return f;
        foreach (var f in Wait(4)) yield return f;
        yield return "06-broken-layers";

        // Once the obstacles have lit up.
        foreach (var f in Until(() => Gun is { InSuperCombo: true }, "a super combo")) yield return f;
        foreach (var f in Wait(24)) yield return f;
        yield return "07-super-combo";

        var overlay = () => (GameplayScene)scenes().GetLoadedScene(SceneID.Gameplay)!;
        foreach (var f in Until(() => overlay().showingItem && Gun is { InSuperCombo: false }, "the item badge")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        Lift();
        overlay().OnAvaibleItemClicked();
        foreach (var f in Until(() => scenes().TopScreen is ShowItemPopup && Idle(), "the item reveal")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        yield return "08-item-reveal";
        scenes().TopScreen!.MainButton!.Press();
        foreach (var f in Until(() => scenes().TopScreen is GameplayScene && Idle() && Gameplay.Instance!.State is PlayState, "play again")) yield return f;

        // The back key during play pauses it; Enter's button resumes.
        scenes().TopScreen!.OnBackButtonPressed();
        foreach (var f in Until(() => scenes().TopScreen is UIPause && Idle(), "the pause popup")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        yield return "08b-pause";
        scenes().TopScreen!.MainButton!.Press();
        foreach (var f in Until(() => scenes().TopScreen is GameplayScene && Idle() && Gameplay.Instance!.State is PlayState, "play after the pause")) yield return f;

        _playerOn = true;
        foreach (var f in Until(() => Gameplay.Instance!.Level is { } level && level.TopLayer == level.StageLayer, "the stage ring")) yield return f;
        yield return "09-stage-ring";

        // The player would tap the complete screen's button: the tour looks first.
        foreach (var f in Until(() => Gameplay.Instance!.State is WinState, "the win")) yield return f;
        _playerOn = false;
        Lift();
        foreach (var f in Until(() => scenes().TopScreen is UIComplete && Idle(), "the level-complete screen")) yield return f;
        foreach (var f in Wait(Settle * 2)) yield return f;
        yield return "10-level-complete";

        var old = Gameplay.Instance;
        scenes().TopScreen!.MainButton!.Press();
        foreach (var f in Until(() => Ad is { Kind: HouseAdKind.Interstitial }, "the interstitial")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        yield return "11-interstitial";
        foreach (var f in Until(() => Ad is { CloseVisible: true }, "the interstitial's close button")) yield return f;
        Ad!.CloseButton.Press();

        foreach (var f in Until(() => Gameplay.Instance is { } g && g != old && scenes().TopScreen is UIRate && Idle(), "the rate popup")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        yield return "12-rate";
        scenes().TopScreen!.MainButton!.Press();
        foreach (var f in Until(() => scenes().TopScreen is UIHome && Idle(), "the home screen of the next level")) yield return f;

        // A player who holds through everything meets an obstacle.
        Hold();
        foreach (var f in Until(() => Gameplay.Instance!.State is LoseState, "a loss")) yield return f;
        Lift();
        foreach (var f in Until(() => scenes().TopScreen is UIRevive && Idle(), "the revive screen")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        yield return "13-revive";

        scenes().TopScreen!.MainButton!.Press();
        foreach (var f in Until(() => Ad is { Kind: HouseAdKind.RewardedVideo }, "the rewarded video")) yield return f;
        foreach (var f in Wait(Settle)) yield return f;
        yield return "14-rewarded";
    }

    private static Gun? Gun => Gameplay.Instance?.gun;
    private static Coach? Coach => Gameplay.Instance?.SceneObject.GetComponentInChildren<Coach>();
    private static int Rings => Gameplay.Instance?.Level?.Layers.Count ?? 0;
    private static int Broken => Gameplay.Instance is { Level: { } level } g ? g.TotalLayer - level.Layers.Count : 0;
    private static HouseAdOverlay? Ad => (ServiceSdks.Current.AdMediation as HouseAdService)?.Showing;
    private static bool SplashUp => SceneManager.Instance?.loadingScreen?.Transform.Parent?.SceneObject is { ActiveSelf: true };
    private static bool Idle() => SceneManager.Instance is { IsBusy: false, PendingRequests: 0 };

    private IEnumerable<string?> Until(Func<bool> condition, string what)
    {
        for (int frame = 0; !condition(); frame++)
        {
            if (frame >= Patience) throw new TourStuck($"the tour waited in vain for {what}");
            yield return null;
        }
    }

    private static IEnumerable<string?> Wait(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    private System.Numerics.Vector2 Finger => _context.Input.ScreenSize * AutoPlayer.FingerPoint;

    private void Hold() => _context.Input.ReportFinger(AutoPlayer.FingerId, true, Finger);

    /// <summary>Lets go of the play field, whoever held it (the tour or the paused player).</summary>
    private void Lift()
    {
        _playerOn = false;
        _context.Input.ReportFinger(AutoPlayer.FingerId, false, Finger);
    }

    private sealed class TourStuck(string message) : Exception(message);
}
