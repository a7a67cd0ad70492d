using System.Numerics;
using Tolva.Engine;

namespace Tolva.Bench;

/// <summary>
/// The real play field headless: the game's own "Gameplay" scene with its tower, gun, pooled
/// bullets, trails, effects, sound manager on the silent output, profile and preferences. A
/// scripted thumb holds for two seconds and lifts for a quarter of one, over and over. Obstacles
/// met while holding are forgiven (the ring punches instead), so a run never ends in a loss, and a
/// tall tower keeps one level going for about a minute of play before it is won and the next loads.
/// </summary>
public sealed class GameplayRun : IDisposable
{
    public const int TowerLayers = 600;
    private const int HoldFrames = 120;
    private const int LiftFrames = 15;
    private const int ScreenLookFrames = 30;
    private readonly HeadlessHost _host;
    private readonly Vector2 _fingerPoint;
    private Level? _level;
    private int _layersSeen;
    private float _forgivenSeen;
    private bool _superSeen;
    private int _frame;
    private readonly bool _autoplay;
    private readonly int _layers;

    /// <param name="autoplay">The game's own autoplay player plays instead of the scripted thumb.</param>
    /// <param name="ball">The bouncing ball plays the tower instead of the gun.</param>
    /// <param name="layers">Rings of every tower.</param>
    public GameplayRun(int seed = 1234, string? skin = null, bool autoplay = false, bool ball = false, int layers = TowerLayers)
    {
        _host = new HeadlessHost();
        _autoplay = autoplay;
        GameStartup.Register(_host.Context, new GameLaunchOptions { Seed = seed, Skin = skin, Autoplay = autoplay, Ball = ball });
        _layers = layers;
        GameStartup.Start(_host.Context);
        AwaitStartupServices();
        HoldTuning();
        _fingerPoint = _host.ScreenSize * new Vector2(0.5f, 0.6f);
    }

    // The social analytics service finishes starting on a timer of its own; the window is still at
    // its first frames by then, while headless warm-up could outrun it. Waiting lets its one-off
    // flush of the events queued before it land in the warm-up, not in the measured play.
    private static void AwaitStartupServices()
    {
        var social = ServiceSdks.Current.SocialAnalytics;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!social.IsInitialized && waited.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
    }

    /// <summary>Rings broken so far, over every level played.</summary>
    public int Breaks { get; private set; }

    /// <summary>Levels started, the first one included.</summary>
    public int Levels { get; private set; }

    /// <summary>Obstacle hits forgiven with a punch of the ring.</summary>
    public int Punches { get; private set; }

    /// <summary>Super combos started.</summary>
    public int SuperCombos { get; private set; }

    public int LayersLeft => _level?.Layers.Count ?? 0;

    public bool Playing => Gameplay.Instance?.State is PlayState;

    /// <summary>Playing with no screen or ad over the play field.</summary>
    public bool PlayingInView => Playing && Ads.Instance is not { AdOnScreen: true } && SceneManager.Instance?.TopScreen is null or GameplayScene;

    public int ComponentCount => _host.World.ComponentCount;

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) StepFrame();
    }

    /// <summary>Plays until <paramref name="breaks"/> more rings have broken.</summary>
    public void StepBreaks(int breaks)
    {
        int target = Breaks + breaks;
        while (Breaks < target) StepFrame();
    }

    /// <summary>Plays one frame; true when a ring broke in it.</summary>
    public bool StepFrame()
    {
        if (ThumbLeavesScreens && (!Playing || Ads.Instance is { AdOnScreen: true } || ScreenInFront)) GoOnFromScreens();
        else switch (_autoplay ? -1 : _frame++ % (HoldFrames + LiftFrames))
        {
            case 0: _host.Context.Input.ReportFinger(0, true, _fingerPoint); break;
            case HoldFrames: _host.Context.Input.ReportFinger(0, false, _fingerPoint); break;
        }
        HoldTuning();
        _host.StepFrame();
        return Observe();
    }

    // A popup in front of the level being played (the rate popup opens over one).
    private static bool ScreenInFront => SceneManager.Instance?.TopScreen is not (null or GameplayScene or UIHome);

    // The ball plays by itself but has no autoplay player to go on from the screens between levels.
    private bool ThumbLeavesScreens => !_autoplay || Gameplay.Instance is { } g && g.GetComponent<AutoPlayer>() is null;

    // The tall tower as generated and the forgiven obstacles, set again each frame: the remote
    // configuration fetched at start-up writes its own values over them when it arrives.
    private void HoldTuning()
    {
        var config = Config.Instance!;
        config.GentleStart = false;
        config.MinLayers = _layers;
        config.MaxLayers = _layers;
        config.SafeInHold = int.MaxValue;
        config.TimeToSafe = 0;
    }

    // Between levels the thumb leaves the complete screen and the ad after it as a player would:
    // the screen's main button, the ad's close button once it shows.
    private void GoOnFromScreens()
    {
        if (_frame++ % ScreenLookFrames != 0) return;
        _host.Context.Input.ReportFinger(0, false, _fingerPoint);
        if (Ads.Instance is { AdOnScreen: true })
        {
            if ((ServiceSdks.Current.AdMediation as HouseAdService)?.Showing is { CloseVisible: true } ad) ad.CloseButton.Press();
            return;
        }
        var top = SceneManager.Instance?.TopScreen;
        if (top is not (null or GameplayScene or UIHome)) top.MainButton?.Press();
    }

    /// <summary>
    /// Makes sure a level is being played with at least <paramref name="layers"/> rings left: when
    /// the tower runs low it is played out, the next level loads, and its first seconds (pools and
    /// buffers of the new objects growing to their steady size) go by before this returns.
    /// </summary>
    public void EnsureLayers(int layers, int settleFrames)
    {
        if (Playing && LayersLeft >= layers) return;
        var level = _level;
        while (!(Playing && _level != level && LayersLeft >= layers)) StepFrame();
        Step(settleFrames);
    }

    // Reads what happened in the frame from the game's own state.
    private bool Observe()
    {
        var gameplay = Gameplay.Instance;
        if (gameplay?.Level is not { } level) return false;
        int left = level.Layers.Count;
        if (level != _level)
        {
            _level = level;
            _layersSeen = left;
            _forgivenSeen = gameplay.SafeNumber;
            Levels++;
            return false;
        }
        if (gameplay.SafeNumber > _forgivenSeen) Punches += (int)(gameplay.SafeNumber - _forgivenSeen);
        _forgivenSeen = gameplay.SafeNumber;
        bool super = gameplay.gun?.InSuperCombo ?? _host.World.FindComponent<Ball>()?.superTime > 0;
        if (super && !_superSeen) SuperCombos++;
        _superSeen = super;
        int broken = _layersSeen - left;
        _layersSeen = left;
        if (broken <= 0) return false;
        Breaks += broken;
        return true;
    }

    public void Dispose() => _host.Dispose();
}
