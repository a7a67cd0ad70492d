using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>The gun's rate of fire, pool and combo meter on the real play field over a glass tower.</summary>
public sealed class GunComboTests
{
    private sealed class ShotCounter
    {
        public int Shots;
        public void Count() => Shots++;
    }

    private static (GameplayHarness h, ShotCounter shots) GlassTower(Action<Config>? tune = null)
    {
        var h = new GameplayHarness(c => { c.MinLayers = 120; c.MaxLayers = 120; tune?.Invoke(c); });
        h.PaintTower(FragmentType.Glass);
        var shots = new ShotCounter();
        h.Gun.OnShooted += shots.Count;
        return (h, shots);
    }

    [Fact]
    public void The_twentieth_shot_starts_the_super_combo_and_shots_during_it_add_nothing()
    {
        var (h, shots) = GlassTower();
        using (h)
        {
            h.Hold();
            h.Host.StepUntil(() => shots.Shots == 19, 300, "nineteen shots");
            Assert.False(h.Gun.InSuperCombo);
            Assert.Equal(0.95f, h.Gun.ComboProgress, 3);
            Assert.True(h.Gun.comboProgress!.ActiveSelf);
            Assert.Equal(Color.White, h.Gun.progressIndicator!.Color);

            h.Host.StepUntil(() => shots.Shots == 20, 30, "the twentieth shot");
            Assert.True(h.Gun.InSuperCombo);
            Assert.Equal(new Color(1, 0, 0), h.Gun.progressIndicator.Color);

            h.Host.StepUntil(() => shots.Shots == 25, 30, "more shots");
            Assert.True(h.Gun.ComboProgress < 1f, "the meter drains during the super combo");
            float before = h.Gun.ComboProgress;
            h.Host.StepFrame();
            Assert.True(h.Gun.ComboProgress < before);

            // It ends after its duration with the finger still down: empty, hidden, white; the next shot starts again.
            h.Host.StepUntil(() => !h.Gun.InSuperCombo, 200, "the end of the super combo");
            Assert.Equal(0f, h.Gun.ComboProgress);
            Assert.False(h.Gun.comboProgress.ActiveSelf);
            Assert.Equal(Color.White, h.Gun.progressIndicator.Color);
            int at = shots.Shots;
            h.Host.StepUntil(() => shots.Shots == at + 1, 30, "one more shot");
            Assert.Equal(0.05f, h.Gun.ComboProgress, 3);
        }
    }

    [Fact]
    public void The_fire_loop_dies_down_when_the_play_field_is_rebuilt_during_a_super_combo()
    {
        var (h, shots) = GlassTower(c => c.SuperCombo = 3);
        using (h)
        {
            var fire = SoundManager.Instance!.fireAS!;
            var (field, gun) = (h.Gameplay, h.Gun);
            h.Hold();
            h.Host.StepUntil(() => h.Gun.InSuperCombo, 60, "the super combo");
            h.Host.StepSeconds(0.4f);
            Assert.True(fire.IsPlaying);

            SceneManager.Instance!.ReloadScene(SceneID.Gameplay, null);
            h.Host.StepUntil(() => Gameplay.Instance is { } g && g != field, 60, "the rebuilt play field");
            Assert.False(gun.IsValid);
            h.Host.StepSeconds(1.2f);

            Assert.False(fire.IsPlaying);
        }
    }

    [Theory]
    [InlineData(1f)]   // ends when its time runs out
    [InlineData(0f)]   // tuned to last no time: ends on the next frame
    public void The_fire_loop_burns_through_a_super_combo_and_dies_down_when_it_ends(float duration)
    {
        var (h, shots) = GlassTower(c => { c.SuperCombo = 3; c.SuperComboDuration = duration; });
        using (h)
        {
            var fire = SoundManager.Instance!.fireAS!;
            h.Hold();
            h.Host.StepUntil(() => shots.Shots == 3, 60, "the filling shot");
            Assert.True(fire.IsPlaying);
            // Lifted, so that no shots fill the meter for the next one.
            h.Lift();
            h.Host.StepUntil(() => !h.Gun.InSuperCombo, 120, "the end of the super combo");
            h.Host.StepSeconds(1.2f);

            Assert.False(h.Gun.InSuperCombo);
            Assert.False(fire.IsPlaying, "the fire still burns after the super combo");
        }
    }

    [Fact]
    public void A_super_combo_of_zero_shots_starts_on_the_first_shot()
    {
        var (h, shots) = GlassTower(c => c.SuperCombo = 0);
        using (h)
        {
            h.Hold();
            h.Host.StepUntil(() => shots.Shots == 1, 30, "the first shot");
            Assert.True(h.Gun.InSuperCombo);
            Assert.InRange(h.Gun.ComboProgress, 0.98f, 1f);
            h.Host.StepSeconds(2.2f);
            Assert.True(float.IsFinite(h.Gun.ComboProgress));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_super_combo_tuned_to_last_no_time_ends_at_once_instead_of_forever(float duration)
    {
        var (h, shots) = GlassTower(c => { c.SuperCombo = 2; c.SuperComboDuration = duration; });
        using (h)
        {
            h.Hold();
            h.Host.StepUntil(() => shots.Shots == 2, 60, "the filling shot");
            h.Host.StepFrame();
            Assert.False(h.Gun.InSuperCombo);
            Assert.Equal(0f, h.Gun.ComboProgress);
            Assert.False(h.Gun.comboProgress!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0.00001f, 1)]   // shown from the first shot
    [InlineData(0.12f, 3)]      // 0.05 a shot: hidden until the third
    public void The_meter_shows_once_the_combo_reaches_the_threshold(float threshold, int shotsToShow)
    {
        var (h, shots) = GlassTower(c => c.LightComboThreshold = threshold);
        using (h)
        {
            h.Hold();
            h.Host.StepUntil(() => shots.Shots == shotsToShow - 1, 60, "the shots before the threshold");
            Assert.False(h.Gun.comboProgress!.ActiveSelf);
            h.Host.StepUntil(() => shots.Shots == shotsToShow, 30, "the shot that reaches it");
            Assert.True(h.Gun.comboProgress.ActiveSelf);
        }
    }

    [Fact]
    public void Lifting_drains_the_meter_at_a_quarter_per_second_and_holding_keeps_it()
    {
        var (h, shots) = GlassTower();
        using (h)
        {
            h.Hold();
            h.Host.StepUntil(() => shots.Shots == 10, 200, "ten shots");
            h.Lift();
            h.Host.StepFrame();
            Assert.Equal(0.5f, h.Gun.ComboProgress, 2);
            h.Host.StepSeconds(1f);
            Assert.Equal(0.25f, h.Gun.ComboProgress, 2);
            h.Host.StepSeconds(1.1f);
            Assert.Equal(0f, h.Gun.ComboProgress);
            Assert.False(h.Gun.comboProgress!.ActiveSelf);
        }
    }

    [Fact]
    public void The_rate_of_fire_follows_real_time_and_the_pool_never_grows()
    {
        var counts = new List<int>();
        foreach (var scale in new[] { 1f, 0.25f })
        {
            var (h, shots) = GlassTower(c => c.SuperCombo = 1000);
            using (h)
            {
                h.Host.Context.Clock.TimeScale = scale;
                h.Hold();
                h.Host.StepSeconds(3f);
                counts.Add(shots.Shots);
                Assert.Equal(Gun.PoolSize, CountBullets(h));
                Assert.Equal(shots.Shots % Gun.PoolSize, h.Gun.iNext);
            }
        }
        // 0.09 s between shots with the lead term: about 33 in 3 s, whatever the game's time scale.
        Assert.InRange(counts[0], 28, 36);
        Assert.Equal(counts[0], counts[1]);
    }

    private static int CountBullets(GameplayHarness h)
    {
        var all = new List<Bullet>();
        h.Host.World.FindComponents(all, includeInactive: true);
        return all.Count;
    }
}
