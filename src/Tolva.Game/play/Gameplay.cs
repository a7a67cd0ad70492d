using System.Collections;
using System.Globalization;
using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The per-level controller of the play field: builds the level, runs the game states, spins the
/// tower, turns the first finger into fire and release for the gun, and carries the win, lose and
/// revive transitions. One lives per load of the play field; <see cref="Instance"/> is the current one.
/// The level assembly lives in the other half of this class.
/// </summary>
public sealed partial class Gameplay : Component
{
    private const float WinScreenDelay = 1.5f;
    private const float PitchFall = 0.05f;

    // Authored references. A play field played by a ball instead has no gun.
    public Gun? gun;
    [Authored] public CameraController? cameraController;
    [Authored] public GradientBackground? background;
    [Authored] public Text? levelText;
    public LevelProgressBar? levelProgress;
    public MiniXPromoView? miniXPromoView;
    [Authored] public EffectBurst? winEffect;
    [Authored] public EffectBurst? explodeEffect;
    [Authored] public Material? obstacleMaterial;

    public float pitch = 1f;
    public float _holdTime;
    public float holdTime;
    public float SafeNumber;
    public bool InSafe;

    private readonly GameStateManager stateManager = new();
    private readonly InitState initState = new();
    private readonly PlayState playState = new();
    private readonly PauseState pauseState = new();
    private readonly WinState winState = new();
    private readonly LoseState loseState = new();
    private float angle;

    private sealed class Live { public Gameplay? instance; public bool launchOverridesApplied; }

    private static Live Holder => EngineContext.Current.Static<Live>();

    /// <summary>The controller of the loaded play field, or null.</summary>
    public static Gameplay? Instance => EngineContext.HasCurrent ? Holder.instance : null;

    public Gun Gun => gun!;
    public CameraController CameraController => cameraController!;
    public MiniXPromoView? MiniXPromoView => miniXPromoView;
    public Level? Level { get; private set; }
    public SceneObject? Garbage { get; private set; }
    public int TotalLayer { get; private set; }
    public bool Touched { get; private set; }
    public float HoldTime => Touched ? _holdTime : holdTime;

    /// <summary>The state the machine is in now.</summary>
    public GameState? State => stateManager.state;

    /// <summary>The level number being played: the saved profile's level.</summary>
    public static int ProfileLevel => Profile.Instance!.Level;

    protected override void OnCreated() => Holder.instance = this;

    protected override void OnStart() => stateManager.ChangeState(initState);

    protected override void OnUpdate() => stateManager.Update();

    // The play field is destroyed for every new level; its tower and the gun's bullets go back to
    // their pools for the next one before the scene's objects go.
    protected override void OnDisabled()
    {
        if (!SceneObject.IsDestroyRequested) return;
        Statistics.Instance?.KeepCoachReleases();
        TowerPool.Instance?.GiveTower(Level, Garbage);
        gun?.GiveBackBullets();
    }

    protected override void OnDestroyed()
    {
        if (Holder.instance == this) Holder.instance = null;
    }

    // --- level start ---------------------------------------------------------------------

    public void Init()
    {
        // No forced collection here: it paused every level start for about 2 ms and brought
        // nothing the runtime's own collections (a few in a quarter of an hour of play) do not.
        Context.Resources.UnloadUnused();
        ApplyLaunchOverrides();

        Garbage = TowerPool.Instance!.TakeGarbage(Transform);
        int level = ProfileLevel;
        // The level plays the same whatever came before it in the run: its own random draws and
        // physics steps counted from its start.
        GameRandom.BeginPlayField(level);
        Context.RestartFixedSteps();

        var colors = ColorManager.Instance!;
        colors.RandomColor();
        var backdrop = colors.GetBgGradient();
        background!.CreateOrGetBackgroundObject(backdrop.color1, backdrop.color2);

        var shapes = ShapeManager.Instance!;
        TowerPool.Instance!.Reserve(RingsKeptAhead(Config.Instance!), shapes.MostSegments);
        var shape = shapes.RandomShape;
        Level = NewRandomLevel(level, shape);
        Level.Transform.SetParent(Transform, false);
        Level.BrokenRings = Garbage;
        Level.Init();
        TowerPool.Instance!.ReserveRoomFor(Level.Transform);
        // First asked at the first ring's break (the vibration): found now, so that play does not search the world for it.
        _ = Utils.Instance;
        Level.SceneObject.SetActive(true);

        gun?.Init(this);
        TotalLayer = Level.Layers.Count;
        CameraController.Set(Level.Height + 1);

        levelText!.Content = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        levelProgress?.Begin(level);
        Analytics.Instance!.LogEvent(AnalyticsEvents.LevelStart, level);
        Context.Log.Warning("Start");
    }

    /// <summary>
    /// Rings the pool holds ready from the first level on, so that no later tower builds any: as
    /// many as the tallest level, up to <see cref="MostRingsKeptAhead"/> (a remote cap far beyond
    /// the designed levels must not make the first start build thousands of rings).
    /// </summary>
    public static int RingsKeptAhead(Config config) => Math.Clamp(config.MaxLayers, MinimumBudget, MostRingsKeptAhead);

    /// <summary>A start level and a skin asked for on the command line replace the saved ones, once per run.</summary>
    private void ApplyLaunchOverrides()
    {
        var holder = Holder;
        if (holder.launchOverridesApplied) return;
        holder.launchOverridesApplied = true;
        var options = GameStartup.Options;
        if (Profile.Instance is not { } profile) return;
        if (options.Level is { } level) profile.Level = Math.Max(1, level);
        if (options.Skin is not { } skin) return;
        // Only a skin the catalogue knows: an unknown id would quietly mean the default skin.
        if (ShopManager.Instance?.GetCharacterSkin(skin) is { } known && known.id == skin) profile.CharacterSkinName = skin;
        else Context.Log.Warning($"There is no skin '{skin}'; wearing '{profile.CharacterSkinName}'.");
    }

    /// <summary>Opens the rate popup once, from the level set by the tuning values on.</summary>
    public void OfferRating()
    {
        var statistics = Statistics.Instance!;
        if (ProfileLevel < Config.Instance!.GamesForRating || statistics.RatingRequestShown) return;
        statistics.RatingRequestShown = true;
        SceneManager.Instance!.OpenPopup(SceneID.Rate, null);
    }

    // --- transitions -----------------------------------------------------------------------

    public void Play()
    {
        Touched = false;
        stateManager.ChangeState(playState);
    }

    public void Pause() => stateManager.ChangeState(pauseState);

    public void Resume() => stateManager.ChangeState(playState);

    /// <summary>
    /// The stage ring is cleared. Bullets still falling onto the cleared ring report it again;
    /// those repeats are ignored so the level is counted and logged once.
    /// </summary>
    public void Win()
    {
        if (stateManager.state == winState) return;
        Context.Log.Warning("Win");
        Analytics.Instance!.LogEvent(AnalyticsEvents.LevelComplete, ProfileLevel);
        Statistics.Instance?.KeepCoachReleases();
        levelText?.SceneObject.SetActive(false);
        levelProgress?.SceneObject.SetActive(false);
        stateManager.ChangeState(winState);
    }

    /// <summary>An obstacle hit ends the run; later hits of bullets still in flight are ignored.</summary>
    public void Lose()
    {
        if (stateManager.state == loseState) return;
        Context.Log.Warning("Lose");
        Analytics.Instance!.LogEvent(AnalyticsEvents.LevelFailed, ProfileLevel);
        Statistics.Instance?.KeepCoachReleases();
        stateManager.ChangeState(loseState);
    }

    public void Revive()
    {
        Analytics.Instance!.LogEvent(AnalyticsEvents.LevelRevive, ProfileLevel);
        Context.Log.Warning("Revive");
        Play();
    }

    public void ReleaseTouch()
    {
        Touched = false;
        gun?.Release();
    }

    public void Explode(Vector3 position)
    {
        if (explodeEffect is null) return;
        explodeEffect.Transform.Position = position;
        explodeEffect.Play();
    }

    /// <summary>Lights the obstacles up while a super combo makes them breakable.</summary>
    public void SuperCombo(bool value)
    {
        if (obstacleMaterial is null) return;
        Context.Tweens.Color(obstacleMaterial, value ? Color.White : TowerMaterials.ObstacleColor, 0.3f, SceneObject);
    }

    internal void EnterWin()
    {
        ReleaseTouch();
        int won = ProfileLevel;
        if (Profile.Instance is { } profile) profile.Level += 1;
        Statistics.Instance!.PlayCount += 1;
        var reward = LevelReward.Pay(won);
        winEffect?.Play();
        SoundManager.Instance?.PlaySFX("level_completed", 1f);
        StartRoutine(OpenCompleteLater(reward));
    }

    private static IEnumerator OpenCompleteLater(LevelReward reward)
    {
        yield return new WaitRealSeconds(WinScreenDelay);
        SceneManager.Instance!.OpenScene(SceneID.Complete, reward, SceneOpenType.Additive);
    }

    internal void EnterLose()
    {
        ReleaseTouch();
        if (Preference.Instance!.VibrationOn) Handheld.Vibrate();
        SoundManager.Instance?.PlaySFX("obstacle", 1f);
        SceneManager.Instance!.OpenScene(SceneID.Revive, null, SceneOpenType.Additive);
    }

    // --- per frame -------------------------------------------------------------------------

    public void UpdatePlay()
    {
        UpdateSpin();
        UpdateInput();
    }

    public void UpdateWin()
    {
        Touched = false;
        UpdateSpin();
    }

    /// <summary>Turns the tower; it stops once only the stage ring is left.</summary>
    public void UpdateSpin()
    {
        if (Level is null || Level.TopLayer == Level.StageLayer) return;
        angle += Config.Instance!.RotationSpeed * Context.Clock.SmoothDeltaTime;
        if (angle > 360) angle -= 360;
        Level.Transform.LocalEulerAngles = new Vector3(0, angle, 0);
    }

    public void UpdateInput()
    {
        if (CheckTouchDown())
        {
            Touched = true;
            SoundManager.Instance?.Accelerate(true);
        }
        else if (CheckTouchUp())
        {
            holdTime = _holdTime;
            _holdTime = 0;
            Touched = false;
            gun?.Release();
        }

        if (Touched)
        {
            _holdTime += Context.Clock.DeltaTime;
            gun?.Fire();
        }
        else if (pitch > 1)
        {
            pitch -= PitchFall;
        }
    }

    /// <summary>The first finger has just touched the play field (not an interface element).</summary>
    public bool CheckTouchDown()
    {
        var input = Context.Input;
        if (input.TouchCount == 0) return false;
        var touch = input.GetTouch(0);
        return touch.Phase == TouchPhase.Began && !Context.Ui.IsPointerOverUi(touch.Position);
    }

    public bool CheckTouchUp()
    {
        var input = Context.Input;
        if (input.TouchCount == 0) return false;
        var phase = input.GetTouch(0).Phase;
        return phase is TouchPhase.Ended or TouchPhase.Cancelled;
    }
}
