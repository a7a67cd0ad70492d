using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>Whole runs on the real play field: start, win on the stage ring, loss on an obstacle, revive.</summary>
public sealed class LevelFlowTests
{
    private static void Short(Config c) { c.MinLayers = 6; c.MaxLayers = 6; }

    private static bool Logged(string name) =>
        Analytics.Instance!.Logged.Any(e => e.name == name);

    [Fact]
    public void A_level_starts_playing_with_its_tower_gun_camera_and_label()
    {
        using var h = new GameplayHarness(Short);
        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.Equal(6, h.Gameplay.TotalLayer);
        Assert.Equal(6, h.Level.Layers.Count);
        Assert.Equal("LEVEL 1", h.Gameplay.levelText!.Content);
        Assert.True(Logged("level_1_start"));
        Assert.False(Ads.Instance!.InterstitialAllowed);
        Assert.Equal(Gun.PoolSize, h.Gun.argoProjectiles.Count(b => b is not null));
        // The rig stands on the top surface, so the muzzle hangs a fixed height above it.
        Assert.Equal(h.Level.TopLayer.PositionY, h.Gameplay.CameraController.Transform.Position.Y, 3);
        Assert.Equal(GameplayLayout.MuzzleHeight, h.Gun.spawnPos!.Position.Y - h.Level.TopLayer.PositionY, 3);
    }

    [Fact]
    public void Holding_through_a_glass_tower_clears_the_stage_ring_and_wins()
    {
        using var h = new GameplayHarness(Short);
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepUntil(() => h.Level.Layers.Count == 0, 600, "every ordinary layer broken");
        Assert.Same(h.Level.StageLayer, h.Level.TopLayer);
        Assert.Equal(0, h.Level.BouncePositionY);
        // With only the stage ring left the tower stops spinning.
        var spin = h.Level.Transform.LocalRotation;
        h.Host.StepFrames(5);
        Assert.Equal(spin, h.Level.Transform.LocalRotation);

        h.Host.StepUntil(() => h.Gameplay.State is WinState, 1200, "the stage ring cleared");
        Assert.True(h.Level.StageLayer.IsClear);
        Assert.False(h.Gameplay.Touched);
        Assert.False(h.Gameplay.levelText!.SceneObject.ActiveSelf);
        Assert.Equal(2, Profile.Instance!.Level);
        Assert.Equal(1, Statistics.Instance!.PlayCount);
        Assert.True(Ads.Instance!.InterstitialAllowed);

        // The complete screen opens 1.5 s later.
        h.Lift();
        h.Host.StepSeconds(1.3f);
        Assert.Null(SceneManager.Instance!.GetLoadedScene(SceneID.Complete));
        h.Host.StepSeconds(0.4f);
        Assert.IsType<UIComplete>(SceneManager.Instance.GetLoadedScene(SceneID.Complete));
        Assert.IsType<WinState>(h.Gameplay.State);

        // Bullets still falling onto the cleared ring report the win again; it counts once.
        h.Gameplay.Win();
        Assert.Equal(1, Analytics.Instance!.Logged.Count(e => e.name == "level_1_complete"));
        Assert.Equal(2, Profile.Instance!.Level);
        Assert.Equal(1, Statistics.Instance!.PlayCount);
    }

    [Fact]
    public void An_obstacle_hit_loses_and_a_revive_continues_the_same_tower()
    {
        using var h = new GameplayHarness(Short);
        GameplayHarness.PaintLayer(h.Level.TopLayer, FragmentType.Obstacle);
        h.Hold();
        h.Host.StepUntil(() => h.Gameplay.State is LoseState, 120, "the loss");

        Assert.Equal(6, h.Level.Layers.Count);
        Assert.False(h.Gameplay.Touched);
        Assert.Contains(h.Gun.argoProjectiles, b => b!.isReflect);
        h.Gameplay.Lose();
        Assert.Equal(1, Analytics.Instance!.Logged.Count(e => e.name == "level_1_failed"));
        Assert.Equal(1, Profile.Instance!.Level);

        h.Lift();
        h.Host.StepSeconds(1.2f);
        var rested = h.Gun.argoProjectiles.First(b => b!.SceneObject.ActiveSelf && !b.canMove)!;
        Assert.False(rested.isReflect);
        Assert.True(rested.Transform.Position.Y > h.Gun.Transform.Position.Y + 10, "the bullet bounced up and away");
        Assert.True(rested.Transform.LocalPosition.Z < 0, "the bullet bounced away from the camera, not toward it");

        h.Gameplay.Revive();
        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.True(Logged("level_1_revive"));
        Assert.Equal(6, h.Level.Layers.Count);
    }

    [Theory]
    [InlineData(20)]  // the whole tower fits the window from the start
    [InlineData(27)]  // one ring over: the lowest comes into view with the first break
    [InlineData(40)]
    public void Played_down_to_the_stage_every_ring_within_26_of_the_top_is_shown(int rings)
    {
        using var h = new GameplayHarness(c => { c.MinLayers = rings; c.MaxLayers = rings; c.SuperCombo = 1000; });
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        var wrong = new List<string>();
        h.Host.StepUntil(() =>
        {
            var layers = h.Level.Layers;
            for (int k = 0; k < layers.Count; k++)
                if (layers[k].SceneObject.ActiveSelf != k >= layers.Count - Level.VisibleWindow)
                    wrong.Add($"ring {k} of {layers.Count} shown: {layers[k].SceneObject.ActiveSelf}");
            return layers.Count == 0;
        }, 60 * 30, "every ordinary ring broken");
        Assert.Empty(wrong);
    }

    [Fact]
    public void About_half_the_towers_swell_and_narrow_gently_along_their_height_the_rest_stand_straight()
    {
        int wavy = 0, straight = 0;
        for (int seed = 1; seed <= 12; seed++)
        {
            using var h = new GameplayHarness(c => { c.MinLayers = 40; c.MaxLayers = 40; }, new GameLaunchOptions { Seed = seed });
            var widths = h.Level.Layers.Select(l => l.Transform.LocalScale.X).ToArray();
            Assert.All(h.Level.Layers, l => Assert.Equal(l.Transform.LocalScale.X, l.Transform.LocalScale.Z));
            if (widths.All(w => w == 1f)) { straight++; continue; }
            wavy++;
            Assert.All(widths, w => Assert.InRange(w, 0.88f - 1e-4f, 1.12f + 1e-4f));
            // A slow swell over the height: wide and narrow parts, neighbours close in width.
            Assert.True(widths.Max() - widths.Min() > 0.15f, $"seed {seed}: widths {widths.Min()}..{widths.Max()}");
            for (int k = 1; k < widths.Length; k++)
                Assert.True(MathF.Abs(widths[k] - widths[k - 1]) <= 0.025f, $"seed {seed}: rings {k - 1} and {k} are {widths[k - 1]} and {widths[k]} wide");
        }
        Assert.InRange(wavy, 3, 9);
        Assert.Equal(12, wavy + straight);
    }

    [Fact]
    public void Pause_and_resume_end_in_play_from_any_state()
    {
        using var h = new GameplayHarness(Short);
        h.Gameplay.Pause();
        Assert.IsType<PauseState>(h.Gameplay.State);
        float yaw = h.Level.Transform.LocalEulerAngles.Y;
        h.Hold();
        h.Host.StepFrames(10);
        Assert.Equal(yaw, h.Level.Transform.LocalEulerAngles.Y);
        Assert.False(h.Gameplay.Touched);
        Assert.Equal(0, h.ActiveBullets());

        h.Gameplay.Lose();
        h.Gameplay.Pause();
        h.Gameplay.Resume();
        Assert.IsType<PlayState>(h.Gameplay.State);
    }

    [Fact]
    public void The_item_badge_is_announced_once_when_the_tenth_layer_from_the_top_breaks()
    {
        foreach (var (layers, expected) in new[] { (12, 1), (6, 0) })
        {
            using var h = new GameplayHarness(c => { c.MinLayers = layers; c.MaxLayers = layers; c.SuperCombo = 1000; });
            int announced = 0, brokenWhenAnnounced = -1;
            EventManager.Instance!.Subscribe(EventType.AvaibleItem, _ => { announced++; brokenWhenAnnounced = layers - h.Level.Layers.Count; });
            h.PaintTower(FragmentType.Glass);
            h.Hold();
            h.Host.StepUntil(() => h.Level.Layers.Count == 0, 900, "the tower broken");
            h.Host.StepFrames(3);
            Assert.Equal(expected, announced);
            if (expected == 1) Assert.InRange(brokenWhenAnnounced, 10, 11);
        }
    }

    [Fact]
    public void The_rate_popup_is_offered_once_from_the_tuned_level()
    {
        using var h = new GameplayHarness(Short, new GameLaunchOptions { Seed = 5, Level = 10 });
        Assert.Equal("LEVEL 10", h.Gameplay.levelText!.Content);
        Assert.True(Statistics.Instance!.RatingRequestShown);
        // The request waits in the screen queue behind the home screen's entry.
        var scenes = SceneManager.Instance!;
        h.Host.StepUntil(() => scenes.VisiblePopups.Any(p => p.id == SceneID.Rate), 60, "the rate popup open");
        scenes.ClosePopup();
        h.Host.StepUntil(() => scenes.VisiblePopups.Count == 0, 60, "the rate popup closed");

        scenes.ReloadScene(SceneID.Gameplay, null);
        var first = h.Gameplay;
        h.Host.StepUntil(() => Gameplay.Instance is { } g && g != first && g.State is PlayState, 30, "the play field rebuilt");
        h.Host.StepSeconds(1);
        Assert.Empty(scenes.VisiblePopups);
    }
}
