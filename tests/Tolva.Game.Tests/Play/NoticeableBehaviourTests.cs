using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>Behaviours a player would notice at once if they broke, each on the real play field.</summary>
public sealed class NoticeableBehaviourTests
{
    [Theory]
    [InlineData("the tower turns 60 degrees a second the negative way about the vertical")]
    [InlineData("in a super combo the shots burn and leave no trail, outside it they trail and do not burn")]
    [InlineData("the complete screen waits 1.5 s of real time, whatever the time scale")]
    [InlineData("after a break the camera drops to the new top only while it is above height 7")]
    public void Holds(string behaviour)
    {
        switch (behaviour[..12])
        {
            case "the tower tu": Spin(); break;
            case "in a super c": FlameReplacesTrail(); break;
            case "the complete": CompleteScreenInRealTime(); break;
            case "after a brea": CameraFollowThreshold(); break;
            default: throw new ArgumentException(behaviour);
        }
    }

    private static void Spin()
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 60; c.MaxLayers = 60; });
        float start = h.Level.Transform.LocalEulerAngles.Y;
        h.Host.StepSeconds(0.5f);
        // -30 degrees in half a second, read back in 0..360.
        Assert.Equal(EulerMath.Wrap(start - 30f), h.Level.Transform.LocalEulerAngles.Y, 0.5f);
        // Seen from above (+Y toward the eye), a point at +X moves toward +Z: the turn is clockwise.
        var turned = Vector3.Transform(Vector3.UnitX, h.Level.Transform.Rotation * Quaternion.Inverse(EulerMath.FromEuler(0, start, 0)));
        Assert.True(turned.Z > 0.4f, $"the tower turned the wrong way: +X went to {turned}");
    }

    private static void FlameReplacesTrail()
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 120; c.MaxLayers = 120; c.SuperCombo = 6; });
        h.PaintTower(FragmentType.Glass);
        // Each shot as it leaves the muzzle: was a super combo running, does it burn, does it trail.
        var shots = new List<(bool super, bool fire, bool trail)>();
        h.Gun.OnShooted += () =>
        {
            var bullet = h.Gun.argoProjectiles[(h.Gun.iNext + h.Gun.argoProjectiles.Length - 1) % h.Gun.argoProjectiles.Length]!;
            shots.Add((h.Gun.InSuperCombo, bullet.fire!.ActiveSelf, bullet.trail!.SceneObject.ActiveSelf));
        };
        h.Hold();
        h.Host.StepSeconds(3f);

        Assert.Contains(shots, s => s.super);
        Assert.Contains(shots, s => !s.super);
        Assert.All(shots, s => Assert.Equal((s.super, !s.super), (s.fire, s.trail)));
    }

    private static void CompleteScreenInRealTime()
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 4; c.MaxLayers = 4; c.SuperCombo = 1000; });
        var scenes = SceneManager.Instance!;
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepUntil(() => h.Gameplay.State is WinState, 1200, "the win");
        h.Lift();
        h.Host.Context.Clock.TimeScale = 0.25f;
        double wonAt = h.Host.Context.Clock.RealtimeSinceStartup;
        h.Host.StepUntil(() => scenes.GetLoadedScene(SceneID.Complete) is not null, 60 * 4, "the complete screen");
        double waited = h.Host.Context.Clock.RealtimeSinceStartup - wonAt;
        Assert.InRange(waited, 1.5, 1.5 + 0.2);
    }

    private static void CameraFollowThreshold()
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 30; c.MaxLayers = 30; c.SuperCombo = 1000; });
        h.PaintTower(FragmentType.Glass);
        var rig = h.Gameplay.CameraController.Transform;
        float Drop(float from)
        {
            rig.Position = rig.Position with { Y = from };
            int breaks = h.Level.Layers.Count;
            h.Hold();
            h.Host.StepUntil(() => h.Level.Layers.Count < breaks, 120, "a break");
            h.Lift();
            h.Host.StepSeconds(0.5f);
            return rig.Position.Y;
        }

        float high = Drop(12f);
        Assert.Equal(h.Level.BouncePositionY, high, 0.05f);   // above 7: down to the new top
        float low = Drop(6.9f);
        Assert.Equal(6.9f, low, 0.001f);                       // at or below 7: it stays
    }
}
