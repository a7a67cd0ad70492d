using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A ball that bounces on the top ring and, while the finger is down, smashes down through the
/// rings: glass breaks under it, an obstacle kills it unless it is protected, and lifting the
/// finger makes it bounce again. It fills its own combo meter, squashes and stretches with its
/// speed and bursts into pieces on a loss. The play field's controller drives the gun, not a
/// ball: an owner calls <see cref="Init"/> once the level exists, <see cref="Play"/>, and
/// <see cref="UpdateFrame"/> once per frame.
/// </summary>
public sealed class Ball : Component
{
    public const float MIN_STRETCH = 0.8f;
    public const float MAX_STRETCH = 1.2f;
    private const float CameraFollowFloor = 7f;
    private static readonly Color SuperComboRed = new(1, 0, 0);

    [Authored] public ParticleEmitter? fireFx;
    [Authored] public SceneObject? comboProgress;
    [Authored] public Image? progressIndicator;
    [Authored] public Rigidbody[] ballParts = [];
    [Authored] public TrailRenderer? trail;

    public float bounceY;
    public float RadiusNorm;
    public float RadiusMin;
    public float RadiusMax;
    public float v0;
    public float y0;
    public float t;
    public Vector3 oldPos;
    public Vector3 scale;
    public float superTime = -1f;
    public BallExpression? expression;
    public int totalLayer;

    /// <summary>Simulated time runs this many times as fast as the frame time.</summary>
    public float TimeRatio { get; set; } = 2f;

    public Transform? Model { get; private set; }
    public BallState State { get; private set; } = BallState.Freeze;

    /// <summary>Protection against one obstacle hit.</summary>
    public bool Safe { get; private set; }

    /// <summary>The meter's fill, kept in 0..1.</summary>
    public float ComboProgress
    {
        get => progressIndicator?.FillAmount ?? 0f;
        set { if (progressIndicator is not null) progressIndicator.FillAmount = value; }
    }

    /// <summary>The ball model of the selected skin.</summary>
    public static string BallAssetName => Profile.Instance!.CharacterSkin?.ballAsset ?? "";

    private static Gameplay Gameplay => Gameplay.Instance!;
    private static Config Config => Config.Instance!;
    private static bool FingerDown => Gameplay.Instance?.Touched ?? false;
    private Level Level => Gameplay.Level!;
    private bool SuperComboRunning => superTime > 0;

    /// <summary>The ring the ball bounces on and smashes; none once only the stage ring is left.</summary>
    private Layer? TopLayer => Level.TopLayer is { stageLayer: false } top ? top : null;

    public void Init()
    {
        totalLayer = Level.Layers.Count;
        ComboProgress = 0;
        comboProgress?.SetActive(false);

        RadiusNorm = Config.BallRadius;
        RadiusMin = MIN_STRETCH * RadiusNorm;
        RadiusMax = MAX_STRETCH * RadiusNorm;

        MountModel();
        Transform.LocalScale = new Vector3(2 * RadiusNorm);

        var skin = Profile.Instance!.CharacterSkin;
        var material = skin is null ? null : Context.Resources.Load<Material>("Materials/" + skin.material);
        foreach (var part in ballParts)
        {
            part.SceneObject.SetActive(false);
            part.IsKinematic = true;
            if (part.GetComponent<MeshRenderer>() is { } renderer && material is not null) renderer.SharedMaterial = material;
            part.Transform.LocalRotation = EulerMath.FromEuler(GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f));
        }

        if (trail is not null)
        {
            var color = skin?.color ?? Color.White;
            trail.StartWidth = Config.BallRadius * 1.6f;
            trail.EndWidth = Config.BallRadius * 0.5f;
            trail.StartColor = color;
            trail.EndColor = color.WithAlpha(0);
        }
    }

    private void MountModel()
    {
        if (Model is not null) SceneObject.Destroy(Model.SceneObject);
        Model = null;
        expression = null;
        var template = Context.Resources.Load<Template>(BallAssetName);
        if (template is null)
        {
            Context.Log.Warning($"Ball: no model '{BallAssetName}' for the selected skin.");
            return;
        }
        var model = template.Instantiate();
        model.Transform.SetParent(Transform, keepWorld: true);
        model.Transform.LocalScale = Vector3.One;
        model.Transform.LocalPosition = Vector3.Zero;
        Model = model.Transform;
        expression = model.GetComponent<BallExpression>();
    }

    public void Play()
    {
        scale = Transform.LocalScale;
        bounceY = Level.BouncePositionY;
        Jump(false);
        var here = Transform.LocalPosition;
        oldPos = new Vector3(here.X, bounceY + RadiusMin, here.Z);
        State = BallState.GoingUp;
        expression?.ExpressUp();
    }

    public void Stop() => State = BallState.Freeze;

    /// <summary>Starts a jump from the bounce surface that peaks the low or the normal height above it.</summary>
    public void Jump(bool low)
    {
        y0 = bounceY + RadiusMin;
        float h = low ? Config.JumpHeightLow : Config.JumpHeight;
        t = 0;
        v0 = MathF.Sqrt(2 * h / MathF.Abs(Config.Gravity)) * Config.Gravity;
    }

    /// <summary>Advances the jump by one frame; answers the vertical motion of this frame.</summary>
    public float Step()
    {
        t += Context.Clock.SmoothDeltaTime * TimeRatio;
        oldPos = Transform.LocalPosition;
        float y = y0 + v0 * t - 0.5f * Config.Gravity * t * t;
        Transform.LocalPosition = oldPos with { Y = y };
        return y - oldPos.Y;
    }

    /// <summary>Tall at launch and landing speed, round at the top of the jump.</summary>
    public void UpdateStretch()
    {
        // A jump tuned to no height has no speed to stretch with.
        float speed = v0 == 0 ? 0 : MathF.Abs((v0 - Config.Gravity * t) / v0);
        float r = RadiusNorm + speed * (RadiusMax - RadiusNorm);
        scale = new Vector3(4 * RadiusNorm - 2 * r, 2 * r, 4 * RadiusNorm - 2 * r);
        Transform.LocalScale = scale;
    }

    public void Smash()
    {
        float width = 4 * RadiusNorm - 2 * RadiusMax;
        Transform.LocalScale = new Vector3(width, 2 * RadiusMax, width);
        State = BallState.Smashing;
    }

    public void FinishSmashing()
    {
        State = BallState.Bouncing;
        bounceY = Level.BouncePositionY;
        Jump(FingerDown && !Config.SafeInCombo);
        if (Gameplay.CameraController.Transform.Position.Y > CameraFollowFloor)
            Gameplay.CameraController.Chase(Level.BouncePositionY + 2);
    }

    public void StopSmashing()
    {
        Safe = false;
        FinishSmashing();
    }

    /// <summary>
    /// Lands once the ball comes down to the top ring. A ring broken under the ball leaves it
    /// jumping from where that ring was, so the landing takes the surface it actually meets.
    /// </summary>
    public void Fall()
    {
        if (Level.BouncePositionY < Transform.LocalPosition.Y - RadiusMax) return;
        State = BallState.Bouncing;
        bounceY = Level.BouncePositionY;
        if (TopLayer is { } top && top.HitFragment.Type == FragmentType.Obstacle && FingerDown && !Safe)
        {
            comboProgress?.SetActive(false);
            Gameplay.Lose();
        }
    }

    public void UpdateFrame()
    {
        switch (State)
        {
            case BallState.Freeze:
                return;
            case BallState.GoingUp:
                if (Step() < 0)
                {
                    if (FingerDown && !Config.SafeInCombo)
                    {
                        Smash();
                        return;
                    }
                    State = BallState.Falling;
                    expression?.ExpressDown();
                }
                UpdateStretch();
                break;
            case BallState.Smashing:
                if (!UpdateSmashing()) return;
                break;
            case BallState.Falling:
                if (Step() < 0) Fall();
                UpdateStretch();
                break;
            case BallState.Bouncing:
                UpdateBouncing();
                break;
        }
        UpdateMeter();
    }

    /// <summary>One frame of smashing; false when the frame ends here.</summary>
    private bool UpdateSmashing()
    {
        var position = Transform.LocalPosition;
        if (Level.BouncePositionY > position.Y - RadiusMin)
        {
            var top = TopLayer;
            if (top is null)
            {
                Safe = false;
                FinishSmashing();
                comboProgress?.SetActive(false);
                Gameplay.Win();
                return false;
            }
            bool down = FingerDown;
            if (top.HitFragment.Type == FragmentType.Obstacle)
            {
                if (!down)
                {
                    StopSmashing();
                    return false;
                }
                if (SuperComboRunning)
                {
                    BreakTopLayer();
                }
                else if (!Safe)
                {
                    comboProgress?.SetActive(false);
                    Gameplay.Lose();
                    return false;
                }
                else
                {
                    top.Punch();
                    FinishSmashing();
                    if (!Config.SafeInCombo) Safe = false;
                    return false;
                }
            }
            else if (!down)
            {
                StopSmashing();
                BreakTopLayer();
                return false;
            }
            else
            {
                BreakTopLayer();
            }
        }

        Transform.LocalPosition -= Vector3.Transform(Vector3.UnitY, Transform.LocalRotation) * (Config.SmashSpeed * Context.Clock.SmoothDeltaTime * Config.LayerStep);
        var camera = Gameplay.CameraController;
        if (camera.Transform.Position.Y > CameraFollowFloor) camera.ChaseDown(Transform.LocalPosition.Y + 5);
        return true;
    }

    private void UpdateBouncing()
    {
        float d = Step();
        float y = Transform.LocalPosition.Y;
        if (y > bounceY + RadiusMax)
        {
            UpdateStretch();
            if (d > 0)
            {
                State = BallState.GoingUp;
                expression?.ExpressUp();
            }
            return;
        }
        if (y < bounceY + RadiusMin)
        {
            y = bounceY + RadiusMin;
            Transform.LocalPosition = Transform.LocalPosition with { Y = y };
            Jump(false);
        }
        float sy = (y - bounceY) * 2;
        Transform.LocalScale = new Vector3(4 * RadiusNorm - sy, sy, 4 * RadiusNorm - sy);
    }

    private void UpdateMeter()
    {
        float dt = Context.Clock.SmoothDeltaTime;
        if (superTime > 0)
        {
            superTime -= dt;
            ComboProgress = superTime / Config.SuperComboDuration;
            if (superTime <= 0)
            {
                fireFx?.Stop();
                comboProgress?.SetActive(false);
                if (progressIndicator is not null) progressIndicator.Color = Color.White;
                Safe = FingerDown;
                SoundManager.Instance?.PlayFire(false);
            }
        }
        else if (State != BallState.Smashing && ComboProgress > 0)
        {
            ComboProgress -= Config.ComboDimSpeed * dt;
            if (ComboProgress <= 0)
            {
                ComboProgress = 0;
                comboProgress?.SetActive(false);
            }
        }
    }

    /// <summary>One ring smashed: the combo grows, the ring breaks and the break sound climbs.</summary>
    public void BreakTopLayer()
    {
        var level = Level;
        if (totalLayer == level.TopVisible + 10) EventManager.Instance?.Annouce(EventType.AvaibleItem, null);

        if (!SuperComboRunning)
        {
            // A tuning of 0 rings makes one ring fill the meter (the gain is infinite and the fill clamps).
            ComboProgress += 1f / Config.SuperCombo;
            if (ComboProgress >= 1)
            {
                superTime = Config.SuperComboDuration;
                comboProgress?.SetActive(true);
                if (progressIndicator is not null) progressIndicator.Color = SuperComboRed;
                fireFx?.Play();
                SoundManager.Instance?.PlaySFX("combo", 1f);
                SoundManager.Instance?.PlayFire(true);
            }
            else if (ComboProgress >= Config.LightComboThreshold)
            {
                comboProgress?.SetActive(true);
                if (FingerDown) Safe = true;
            }
        }

        level.BreakTopLayer();
        var gameplay = Gameplay;
        gameplay.pitch += 0.1f;
        SoundManager.Instance?.PlaySFX("jump", gameplay.pitch);
    }

    /// <summary>The ball bursts into its pieces on the ring that killed it; a protected ball does not.</summary>
    public void Explode()
    {
        if (Safe || TopLayer is not { } top) return;
        Model?.SceneObject.SetActive(false);
        top.AddCollider();
        foreach (var part in ballParts)
        {
            part.Transform.LocalPosition = Vector3.UnitY;
            part.SceneObject.SetActive(true);
            part.IsKinematic = false;
            part.AddForce(new Vector3(GameRandom.Range(-80f, 80f), GameRandom.Range(150f, 200f), GameRandom.Range(-80f, 80f)));
            float n = GameRandom.Range(60, 120);
            part.AddTorque(new Vector3(n, n, n));
        }
        SoundManager.Instance?.PlaySFX("broken", 1f);
    }

    public void Revive()
    {
        State = BallState.Bouncing;
        Jump(false);
        Model?.SceneObject.SetActive(true);
        foreach (var part in ballParts)
        {
            part.IsKinematic = true;
            part.Velocity = Vector3.Zero;
            part.AngularVelocity = Vector3.Zero;
            part.Transform.LocalPosition = Vector3.Zero;
            part.SceneObject.SetActive(false);
        }
    }
}
