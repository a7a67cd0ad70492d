using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>What a bullet does on reaching the top layer, on the real play field.</summary>
public sealed class BulletHitTests
{
    private static GameplayHarness Tower(Action<Config>? tune = null) =>
        new(c => { c.MinLayers = 40; c.MaxLayers = 40; c.SuperCombo = 1000; tune?.Invoke(c); });

    [Theory]
    [InlineData(3, 0.5f, 2)]   // a long hold forgives two hits; the third ends the run
    [InlineData(3, 0f, 0)]     // a tap is never forgiven
    [InlineData(1, 0.5f, 0)]   // an allowance of one forgives nothing
    [InlineData(0, 0.5f, 0)]   // protection switched off
    public void Hold_protection_forgives_up_to_one_less_than_the_allowance(int safeInHold, float holdFirst, int forgiven)
    {
        using var h = Tower(c => { c.SafeInHold = safeInHold; c.TimeToSafe = 0.2f; });
        h.PaintTower(FragmentType.Glass);
        h.Host.StepSeconds(0.3f);  // so the first shot leaves with the touch
        h.Hold();
        if (holdFirst > 0) h.Host.StepSeconds(holdFirst);
        int layers = h.Level.Layers.Count;
        GameplayHarness.PaintLayer(h.Level.TopLayer, FragmentType.Obstacle);
        var obstacleLayer = h.Level.TopLayer;

        float most = 0;
        h.Host.StepUntil(() =>
        {
            most = MathF.Max(most, h.Gameplay.SafeNumber);
            return h.Gameplay.State is LoseState;
        }, 300, "the loss");

        Assert.Equal(forgiven, (int)most);
        Assert.Equal(0, h.Gameplay.SafeNumber);
        Assert.Same(obstacleLayer, h.Level.TopLayer);
        Assert.InRange(h.Level.Layers.Count, layers - 1, layers);
    }

    [Theory]
    [InlineData(0, false)] // unprotected: the run ends
    [InlineData(3, true)]  // in a long hold: forgiven
    public void An_obstacle_hit_gives_the_ring_one_short_shake_of_at_most_a_seventh_of_its_size(int safeInHold, bool forgiven)
    {
        using var h = Tower(c => { c.SafeInHold = safeInHold; c.TimeToSafe = 0.2f; });
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepSeconds(0.5f);
        h.Lift();
        h.Host.StepUntil(() => h.ActiveBullets(includeResting: false) == 0, 60, "the last bullets landed");
        var ring = h.Level.TopLayer;
        GameplayHarness.PaintLayer(ring, FragmentType.Obstacle);
        var rest = ring.Transform.LocalScale.X;

        h.Gun.Fire();
        float most = 0;
        h.Host.StepUntil(() => h.ActiveBullets(includeResting: false) == 0, 60, "the shot landed");
        for (int frame = 0; frame < 60 * Layer.PunchDuration; frame++)
        {
            most = MathF.Max(most, MathF.Abs(ring.Transform.LocalScale.X - rest) / rest);
            h.Host.StepFrame();
        }
        h.Host.StepSeconds(0.2f);

        Assert.Equal(forgiven, h.Gameplay.State is PlayState);
        Assert.InRange(most, 0.05f, Layer.PunchStrength + 1e-3f);
        Assert.Equal(rest, ring.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_forgiven_hit_with_the_finger_up_restarts_the_allowance()
    {
        using var h = Tower(c => { c.SafeInHold = 3; c.TimeToSafe = 0.2f; });
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepSeconds(0.5f);
        h.Lift();
        h.Host.StepSeconds(0.3f);
        var obstacles = h.Level.TopLayer;
        GameplayHarness.PaintLayer(obstacles, FragmentType.Obstacle);
        h.Gameplay.SafeNumber = 1;

        // A shot after a long hold, with the finger up: forgiven, and the count starts afresh.
        h.Gun.Fire();
        Assert.Equal(1, h.ActiveBullets(includeResting: false));
        h.Host.StepSeconds(0.3f);
        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.Equal(0, h.ActiveBullets(includeResting: false));
        Assert.Same(obstacles, h.Level.TopLayer);
        Assert.Equal(0, h.Gameplay.SafeNumber);
    }

    [Fact]
    public void In_a_super_combo_obstacles_break_like_glass()
    {
        using var h = Tower(c => c.SuperCombo = 1);
        h.PaintTower(FragmentType.Obstacle);
        h.Hold();
        h.Host.StepSeconds(1f);
        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.True(h.Level.Layers.Count < 35, "obstacle layers were broken");
        Assert.True(h.Gun.InSuperCombo);
    }

    [Fact]
    public void On_the_stage_ring_a_bullet_knocks_out_one_segment_bursts_in_front_and_turns_the_tower()
    {
        using var h = Tower(c => { c.MinLayers = 6; c.MaxLayers = 6; });
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepUntil(() => h.Level.Layers.Count == 0, 600, "every ordinary layer broken");
        h.Lift();
        h.Host.StepUntil(() => h.ActiveBullets(includeResting: false) == 0, 60, "the last bullets landed");
        h.Host.StepSeconds(0.5f);

        var stage = h.Level.StageLayer;
        int shown = stage.Fragments.Count(f => f.SceneObject.ActiveSelf);
        Assert.True(shown > 1, "the stage ring still has segments to lose");
        float yaw = h.Level.Transform.LocalEulerAngles.Y;
        h.Gun.Fire();
        h.Host.StepUntil(() => h.ActiveBullets() == 0, 60, "the shot reached the stage");

        Assert.Equal(shown - 1, stage.Fragments.Count(f => f.SceneObject.ActiveSelf));
        Assert.IsType<PlayState>(h.Gameplay.State);
        // The burst sits in front of the ring, on the side the camera looks from.
        var burst = h.Gameplay.explodeEffect!.Transform.Position;
        Assert.Equal(new Vector3(0, 0.8f, 4), burst);
        Assert.Equal(MathF.Sign(Camera.Main!.Transform.Position.Z), MathF.Sign(burst.Z));
        h.Host.StepSeconds(h.Gun.fireRate + 0.1f);
        Assert.Equal(MathUtils.Clamp360(yaw - 40), h.Level.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void The_winning_hit_on_the_stage_ring_wins_without_the_burst_or_the_turn()
    {
        using var h = Tower(c => { c.MinLayers = 6; c.MaxLayers = 6; });
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepUntil(() => h.Level.Layers.Count == 0, 600, "every ordinary layer broken");
        h.Lift();
        h.Host.StepUntil(() => h.ActiveBullets(includeResting: false) == 0, 60, "the last bullets landed");
        h.Host.StepSeconds(2f); // the bursts of the stage hits so far have died away
        var stage = h.Level.StageLayer;
        var last = stage.HitFragment;
        foreach (var f in stage.Fragments) f.SceneObject.SetActive(f == last);
        var burst = h.Gameplay.explodeEffect!.SceneObject.GetComponentsInChildren<ParticleEmitter>();
        Assert.NotEmpty(burst);
        Assert.All(burst, e => Assert.Equal(0, e.Count));
        float yaw = h.Level.Transform.LocalEulerAngles.Y;

        h.Gun.Fire();
        h.Host.StepUntil(() => h.Gameplay.State is WinState, 60, "the win");
        h.Host.StepSeconds(h.Gun.fireRate + 0.1f);

        Assert.True(stage.IsClear);
        Assert.All(burst, e => Assert.Equal(0, e.Count));
        Assert.Equal(yaw, h.Level.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Shots_wear_the_theme_accent_and_their_trails_widen_with_the_bullet()
    {
        // A theme whose accent is not white, the colour a trail has before it is dressed.
        using var h = new GameplayHarness(c => { c.MinLayers = 40; c.MaxLayers = 40; }, new GameLaunchOptions { Seed = 7 });
        var accent = ColorManager.Instance!.BallColor;
        Assert.NotEqual(Color.White, accent);
        foreach (var bullet in h.Gun.argoProjectiles)
        {
            Assert.Equal(accent, bullet!.Trail!.StartColor);
            Assert.Equal(accent.WithAlpha(0), bullet.Trail.EndColor);
        }
        float width = h.Gun.argoProjectiles[0]!.Trail!.StartWidth;
        Assert.True(width > 0, "the shots leave a trail");

        // A gun of twice the bullet size, as a skin may have, fires trails twice as wide.
        h.Gun.bulletSize *= 2;
        h.Gun.Init(h.Gameplay);
        Assert.All(h.Gun.argoProjectiles, b => Assert.Equal(width * 2, b!.Trail!.StartWidth, 4));
    }

    [Fact]
    public void A_break_raises_the_pitch_lowers_the_camera_and_sends_the_pieces_flying()
    {
        using var h = Tower();
        h.PaintTower(FragmentType.Glass);
        var top = h.Level.TopLayer;
        float rigBefore = h.Gameplay.CameraController.Transform.Position.Y;
        h.Hold();
        int total = h.Gameplay.TotalLayer;
        h.Host.StepUntil(() => h.Level.Layers.Count == total - 1, 60, "the first break");
        Assert.Equal(1.1f, h.Gameplay.pitch, 3);
        Assert.Same(h.Gameplay.Garbage, top.Transform.Parent!.SceneObject);

        h.Lift();
        h.Host.StepSeconds(0.3f);
        Assert.Equal(h.Level.BouncePositionY, h.Gameplay.CameraController.Transform.Position.Y, 3);
        int broken = total - h.Level.Layers.Count;
        Assert.Equal(rigBefore - broken * Config.Instance!.LayerStep, h.Gameplay.CameraController.Transform.Position.Y, 3);
        Assert.True(h.Gameplay.pitch < 1f, "the pitch falls back while the finger is up");
        h.Host.StepSeconds(1f);
        Assert.False(top.SceneObject.ActiveInHierarchy, "the broken layer is gone a second later");
    }

    [Fact]
    public void Held_through_glass_the_camera_sinks_a_ring_a_shot_at_a_steady_pace()
    {
        using var h = Tower(c => { c.MinLayers = 60; c.MaxLayers = 60; });
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepSeconds(1f);
        var rig = h.Gameplay.CameraController.Transform;
        int rings = h.Level.Layers.Count;
        float start = rig.Position.Y, last = start, most = 0;
        const int frames = 60;
        for (int frame = 0; frame < frames; frame++)
        {
            h.Host.StepFrame();
            most = MathF.Max(most, last - rig.Position.Y);
            last = rig.Position.Y;
        }

        float each = (start - last) / frames;
        int broken = rings - h.Level.Layers.Count;
        Assert.True(broken >= 8, $"{broken} rings broken in a second");
        Assert.InRange(start - last, (broken - 1) * h.Config.LayerStep, (broken + 1) * h.Config.LayerStep);
        // No lurch at each shot: the camera never moves much faster than its average.
        Assert.True(most < 1.25f * each, $"a frame moved the camera {most}, the average is {each}");
    }

    [Fact]
    public void A_broken_ring_flies_in_view_for_a_second_then_is_gone()
    {
        using var h = Tower();
        h.PaintTower(FragmentType.Glass);
        var top = h.Level.TopLayer;
        int total = h.Gameplay.TotalLayer;
        h.Hold();
        h.Host.StepUntil(() => h.Level.Layers.Count == total - 1, 60, "the first break");
        h.Lift();
        int shown = h.Host.StepUntil(() => !top.SceneObject.ActiveInHierarchy, 120, "the broken ring gone");

        Assert.InRange(shown / 60f, Layer.BrokenLifetime - 0.05f, Layer.BrokenLifetime + 0.05f);
    }

    [Fact]
    public void Controller_tracks_hold_time_and_lets_the_pitch_fall_by_steps()
    {
        using var h = Tower();
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepSeconds(2f);
        Assert.Equal(2f, h.Gameplay.HoldTime, 2);
        h.Lift();
        h.Host.StepFrame();
        Assert.Equal(2f, h.Gameplay.HoldTime, 2);
        Assert.False(h.Gameplay.Touched);

        h.Host.StepUntil(() => h.ActiveBullets(includeResting: false) == 0, 30, "the last bullet landed");
        h.Gameplay.pitch = 1.02f;
        h.Host.StepFrames(3);
        Assert.Equal(0.97f, h.Gameplay.pitch, 4);

        h.Hold();
        h.Host.StepFrame();
        Assert.True(h.Gameplay.HoldTime < 0.02f, "a new hold counts from zero");
    }

    [Fact]
    public void A_touch_that_begins_on_the_interface_does_not_fire_but_its_end_still_releases()
    {
        using var h = Tower();
        var canvas = h.Gameplay.levelText!.SceneObject.Transform.Parent!.SceneObject;
        var button = new SceneObject("Button", canvas);
        button.AddComponent<RectTransform>().Stretch();
        button.AddComponent<Image>();
        h.Gameplay.holdTime = 3;

        h.Hold();
        h.Host.StepFrames(20);
        Assert.False(h.Gameplay.Touched);
        Assert.Equal(0, h.ActiveBullets());
        h.Lift();
        h.Host.StepFrame();
        Assert.Equal(0f, h.Gameplay.HoldTime);
    }

    [Fact]
    public void A_second_finger_neither_starts_nor_ends_the_hold()
    {
        using var h = Tower();
        h.PaintTower(FragmentType.Glass);
        var input = h.Host.Context.Input;
        h.Hold();
        h.Host.StepFrames(3);
        input.ReportFinger(1, true, h.PlayFieldPoint);
        h.Host.StepFrames(3);
        input.ReportFinger(1, false, h.PlayFieldPoint);
        h.Host.StepFrames(3);
        Assert.True(h.Gameplay.Touched);
        Assert.Equal(9f / 60f, h.Gameplay.HoldTime, 2);
    }
}
