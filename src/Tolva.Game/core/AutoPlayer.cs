using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Holds a finger of its own on the play field, for demos and captures: down while the next
/// bullet will meet glass, up just before it would meet an obstacle, with the short pauses a
/// player's thumb makes. It reports through the engine's input like a real finger.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>A finger id the mouse and real touches do not use.</summary>
    public const int FingerId = 9;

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

        bool safe = NextShotIsSafe(gameplay);
        if (_down && !safe) { Report(false); _liftedFor = 0; return; }
        if (!_down) _liftedFor += dt;
        if (!_down && safe && _liftedFor >= minimumLift) Report(true);
    }

    private void Report(bool down)
    {
        _down = down;
        Context.Input.ReportFinger(FingerId, down, Context.Input.ScreenSize * new Vector2(0.5f, 0.6f));
    }

    /// <summary>
    /// Whether a bullet fired now meets glass: bullets already falling each take one layer, so this
    /// one meets the layer below them, turned on by the tower's spin until it arrives.
    /// </summary>
    private static bool NextShotIsSafe(Gameplay gameplay)
    {
        var gun = gameplay.Gun;
        var level = gameplay.Level!;
        int target = level.TopVisible - InFlight(gun);
        if (target < 0 || target >= level.Layers.Count) return true;

        var layer = level.Layers[target];
        var config = Config.Instance!;
        float fall = MathF.Max(0, gun.spawnPos!.Position.Y - layer.PositionY) / config.BulletSpeed;
        // The hit is tested up to a frame late, so the bearing a frame on must be glass as well.
        float frame = MathF.Max(gameplay.Context.Clock.SmoothDeltaTime, 1f / 60f);
        // A super combo breaks anything, but only for a bullet that lands before it ends.
        if (gun.InSuperCombo && gun.superTime > fall + 3 * frame) return true;
        float yaw = layer.Transform.EulerAngles.Y;
        return IsGlass(layer, yaw + config.RotationSpeed * fall) && IsGlass(layer, yaw + config.RotationSpeed * (fall + 2 * frame));
    }

    private static bool IsGlass(Layer layer, float yaw)
    {
        var fragments = layer.Fragments;
        int index = Layer.HitIndex(yaw, layer.Transform.ChildCount);
        return fragments[index < fragments.Count ? index : 0].Type == FragmentType.Glass;
    }

    private static int InFlight(Gun gun)
    {
        int count = 0;
        foreach (var bullet in gun.argoProjectiles)
            if (bullet is { canMove: true, isReflect: false } && bullet.SceneObject.ActiveSelf) count++;
        return count;
    }
}
