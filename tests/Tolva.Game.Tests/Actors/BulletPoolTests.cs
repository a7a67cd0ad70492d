using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Actors;

/// <summary>The gun's bullets come back from the pool for every new level, as if built anew.</summary>
public sealed class BulletPoolTests
{
    private readonly record struct Look(
        bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool CanMove, bool Reflecting, bool HasLayer,
        bool TrailShown, int TrailPoints, float TrailStart, float TrailEnd, Color TrailStartColor, Color TrailEndColor,
        bool FlameShown, int Sparks, Color Body, string Parent);

    private static Look LookOf(Bullet b)
    {
        var trail = b.Trail!;
        var sparks = b.fire!.GetComponentInChildren<ParticleEmitter>(includeInactive: true)!;
        return new Look(b.SceneObject.ActiveSelf, b.Transform.LocalPosition, b.Transform.LocalRotation, b.Transform.LocalScale,
            b.canMove, b.isReflect, b.layer is not null, trail.SceneObject.ActiveSelf, trail.PointCount, trail.StartWidth, trail.EndWidth,
            trail.StartColor, trail.EndColor, b.fire.ActiveSelf, sparks.Count, b.renderer!.SharedMaterial!.Color, b.Transform.Parent!.SceneObject.Name);
    }

    // What a gun built now would hold: the template made anew and set up for this level's colours.
    private static Look FreshLook(Gun gun)
    {
        var bullet = gun.bulletPrefab!.Instantiate<Bullet>(gun.Transform.Parent);
        bullet.SceneObject.SetActive(false);
        bullet.Transform.LocalScale = new Vector3(gun.bulletSize);
        bullet.SetTrailWidthMultiplier(gun.bulletSize);
        bullet.SetColor(ColorManager.Instance!.BallColor);
        var look = LookOf(bullet);
        SceneObject.Destroy(bullet.SceneObject);
        return look;
    }

    private static void NextPlayField(GameplayHarness h)
    {
        var field = h.Gameplay;
        SceneManager.Instance!.ReloadScene(SceneID.Gameplay, null);
        h.Host.StepUntil(() => Gameplay.Instance is { } g && g != field && g.Level is not null, 60, "the rebuilt play field");
    }

    // How far below the muzzle the bullet of the given shot is at the end of the frame it was fired in.
    private static float DropInFiringFrame(GameplayHarness h, int shot)
    {
        var gun = h.Gun;
        int shots = 0;
        void Count() => shots++;
        gun.OnShooted += Count;
        h.Hold();
        h.Host.StepUntil(() => shots == shot, 60 * shot, "the shot");
        gun.OnShooted -= Count;
        var fired = gun.argoProjectiles[(gun.iNext + Gun.PoolSize - 1) % Gun.PoolSize]!;
        float drop = gun.spawnPos!.Position.Y - fired.Transform.Position.Y;
        h.Lift();
        h.Host.StepFrame();
        return drop;
    }

    private static int BulletsInWorld(GameplayHarness h)
    {
        var all = new List<Bullet>();
        h.Host.World.FindComponents(all, includeInactive: true);
        return all.Count;
    }

    [Fact]
    public void Bullets_left_flying_burning_or_bouncing_come_back_as_new_and_none_are_added()
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 120; c.MaxLayers = 120; c.SuperCombo = 3; });
        var pool = BulletPool.Instance!;
        Assert.Equal(Gun.PoolSize, pool.BulletsMade);
        var skins = ShopManager.Instance!.CharacterSkins;
        h.PaintTower(FragmentType.Glass);
        // A new bullet waits a frame for its start before it falls; on its second flight it falls at once.
        float firstFlightDrop = DropInFiringFrame(h, 1);
        float secondFlightDrop = DropInFiringFrame(h, Gun.PoolSize);
        Assert.Equal(0f, firstFlightDrop);
        Assert.True(secondFlightDrop > 0, $"a bullet is {secondFlightDrop} below the muzzle in the frame it is fired again");

        // Each level is left in another state: bullets falling in a super combo (flames on),
        // bullets bounced off an obstacle (mid-bounce), then a skin change on top.
        var leave = new (string state, Action<GameplayHarness> reach)[]
        {
            ("burning", g =>
            {
                g.PaintTower(FragmentType.Glass);
                g.Hold();
                g.Host.StepUntil(() => g.Gun.InSuperCombo, 60, "the super combo");
                g.Host.StepSeconds(0.2f);
            }),
            ("bouncing", g =>
            {
                // Sent back as off an obstacle, without the lost run's screens over the next level.
                g.Config.SuperCombo = 1000;
                g.PaintTower(FragmentType.Glass);
                g.Hold();
                g.Host.StepUntil(() => g.Gun.argoProjectiles.Any(b => b!.canMove), 60, "a bullet in flight");
                foreach (var b in g.Gun.argoProjectiles) if (b!.canMove) b.ReflectBullet();
                g.Host.StepSeconds(0.2f);
                Assert.Contains(g.Gun.argoProjectiles, b => b!.isReflect);
            }),
            ("new skin", g =>
            {
                g.PaintTower(FragmentType.Glass);
                g.Hold();
                g.Host.StepSeconds(0.3f);
                Profile.Instance!.CharacterSkinName = skins[^1].id;
            }),
        };
        foreach (var (state, reach) in leave)
        {
            reach(h);
            Assert.Contains(h.Gun.argoProjectiles, b => b!.SceneObject.ActiveSelf);
            var earlier = h.Gun.argoProjectiles.ToArray();
            h.Lift();
            NextPlayField(h);

            var fresh = FreshLook(h.Gun);
            foreach (var bullet in h.Gun.argoProjectiles)
                Assert.True(LookOf(bullet!) == fresh, $"after '{state}': {LookOf(bullet!)} against a new bullet's {fresh}");
            Assert.Equal(earlier.ToHashSet(), h.Gun.argoProjectiles.ToHashSet());
            Assert.Equal(Gun.PoolSize, pool.BulletsMade);
            h.Host.StepFrame();
            Assert.Equal(Gun.PoolSize, BulletsInWorld(h));
        }

        // They fire and break glass as new bullets do, frame for frame, trails and all.
        h.PaintTower(FragmentType.Glass);
        Assert.Equal(firstFlightDrop, DropInFiringFrame(h, 1));
        Assert.Equal(secondFlightDrop, DropInFiringFrame(h, Gun.PoolSize), 4);
        var top = h.Level.TopLayer;
        h.Hold();
        h.Host.StepSeconds(0.5f);
        Assert.NotSame(top, h.Level.TopLayer);
        h.Host.StepUntil(() => h.Gun.argoProjectiles.Any(b => b!.SceneObject.ActiveSelf && b.canMove && b.Trail!.PointCount > 1), 60, "a bullet in flight with its trail");
    }
}
