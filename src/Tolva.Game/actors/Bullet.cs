using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// One shot of the gun's pool. It falls from the muzzle and, on reaching the top layer's surface,
/// breaks the layer (glass, or anything in a super combo), is forgiven (obstacle during a long
/// hold, within the allowance), or bounces back and ends the run. On the stage ring it knocks out
/// one segment; the last one wins the level.
/// </summary>
public sealed class Bullet : Component
{
    private const float BounceDistance = 20f;
    private const float BounceTime = 1f;
    private const float StageTurn = -40f;
    // In front of the stage ring, on the camera's side of the tower.
    private static readonly Vector3 ExplodePosition = new(0, 0.8f, 4);

    // Authored references.
    [Authored] public TrailRenderer? trail;
    [Authored] public SceneObject? fire;
    [Authored] public MeshRenderer? renderer;

    public float NormalScale = 0.1f;
    public bool canMove;
    public bool isReflect;
    public Layer? layer;
    /// <summary>The play field this bullet falls onto, handed over by the gun that fires it.</summary>
    public Gameplay? gameplay;
    public Vector3 ReflectDirectionMin = new(-0.1f, 1, -0.25f);
    public Vector3 ReflectDirectionMax = new(0.1f, 1, 0);

    private float trailWidthMultiplier = 1f;
    private float authoredTrailWidth;
    private Action? endReflect;

    public TrailRenderer? Trail => trail;

    protected override void OnCreated()
    {
        endReflect = () => isReflect = false;
        authoredTrailWidth = trail?.StartWidth ?? 0f;
    }

    /// <summary>Back to how a bullet starts out: at rest at its parent's origin, out of any bounce, trail empty, no flame.</summary>
    internal void ResetAsNew()
    {
        canMove = false;
        isReflect = false;
        layer = null;
        gameplay = null;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        SuperCombo(false);
        trail?.Clear();
    }

    /// <summary>Shows the super-combo flame instead of the trail, or the reverse.</summary>
    public void SuperCombo(bool value)
    {
        fire?.SetActive(value);
        trail?.SceneObject.SetActive(!value);
    }

    public void SetColor(Color color)
    {
        if (renderer?.SharedMaterial is { } material) material.Color = color;
        if (trail is null) return;
        trail.StartColor = color;
        trail.EndColor = color.WithAlpha(0);
    }

    public void SetTrailScale(float scale)
    {
        if (trail is not null) trail.StartWidth = NormalScale * scale * trailWidthMultiplier;
    }

    /// <summary>Scales the trail's authored width along with the bullet's size.</summary>
    public void SetTrailWidthMultiplier(float multiplier)
    {
        trailWidthMultiplier = multiplier;
        if (trail is not null) trail.StartWidth = authoredTrailWidth * multiplier;
    }

    protected override void OnUpdate()
    {
        if (isReflect || !canMove) return;
        if (gameplay?.Level is not { } level) return;

        var clock = Context.Clock;
        Transform.Position -= new Vector3(0, Config.Instance!.BulletSpeed * clock.SmoothDeltaTime, 0);
        layer = level.TopLayer;
        if (Transform.Position.Y >= layer.PositionY) return;

        var hit = layer.HitFragment;
        if (layer.stageLayer) HitStage(gameplay, level, layer, hit);
        else if (hit.Type == FragmentType.Obstacle && !gameplay.Gun.InSuperCombo) HitObstacle(gameplay, layer);
        else BreakLayer(gameplay, level);
    }

    private void HitStage(Gameplay gameplay, Level level, Layer stage, Fragment hit)
    {
        if (hit.SceneObject.ActiveSelf) SoundManager.Instance?.PlaySFX("hop", 1f);
        hit.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
        if (stage.IsClear)
        {
            gameplay.Win();
            return;
        }
        gameplay.Explode(ExplodePosition);
        Context.Tweens.RotateBy(level.Transform, new Vector3(0, StageTurn, 0), gameplay.Gun.fireRate);
    }

    private void HitObstacle(Gameplay gameplay, Layer target)
    {
        var config = Config.Instance!;
        if (config.SafeInHold > 0 && gameplay.HoldTime > config.TimeToSafe)
        {
            gameplay.SafeNumber += 1;
            if (gameplay.SafeNumber < config.SafeInHold)
            {
                SceneObject.SetActive(false);
                target.Punch();
                if (!gameplay.Touched) gameplay.SafeNumber = 0;
                return;
            }
            gameplay.SafeNumber = 0;
        }
        target.Punch();
        ReflectBullet();
        gameplay.Lose();
    }

    private void BreakLayer(Gameplay gameplay, Level level)
    {
        SceneObject.SetActive(false);
        if (gameplay.TotalLayer == level.TopVisible + 10) EventManager.Instance?.Annouce(EventType.AvaibleItem, null);
        level.BreakTopLayer();
        gameplay.pitch += 0.1f;
        SoundManager.Instance?.PlaySFX("jump", gameplay.pitch);

        var rig = gameplay.CameraController.Transform;
        if (rig.Position.Y > 7)
            Context.Tweens.Move(rig, rig.Position with { Y = level.BouncePositionY }, gameplay.Gun.fireRate).SetEase(Ease.Linear);
    }

    /// <summary>Sends the bullet back up and away; it rests where the bounce ends until fired again.</summary>
    public void ReflectBullet()
    {
        canMove = false;
        isReflect = true;
        var direction = new Vector3(
            GameRandom.Range(ReflectDirectionMin.X, ReflectDirectionMax.X),
            GameRandom.Range(ReflectDirectionMin.Y, ReflectDirectionMax.Y),
            GameRandom.Range(ReflectDirectionMin.Z, ReflectDirectionMax.Z));
        Context.Tweens.LocalMove(Transform, Vector3.Normalize(direction) * BounceDistance, BounceTime).OnComplete(endReflect!);
    }
}
