using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Actors;

/// <summary>The turret as the player sees it on the real play field: its colours and its kick at every shot.</summary>
public sealed class TurretTests
{
    // A theme whose accent is not white, the colour the turret's parts have before they are dressed.
    private static GameplayHarness Field() => new(c => { c.MinLayers = 60; c.MaxLayers = 60; c.SuperCombo = 1000; }, new GameLaunchOptions { Seed = 7 });

    [Fact]
    public void The_hub_and_every_shot_wear_the_theme_accent()
    {
        using var h = Field();
        var accent = ColorManager.Instance!.BallColor;
        Assert.NotEqual(Color.White, accent);

        Assert.Equal(accent, h.Gun.GunColor!.Material.Color);
        Assert.All(h.Gun.argoProjectiles, b => Assert.Equal(accent, b!.renderer!.SharedMaterial!.Color));
    }

    [Fact]
    public void At_a_shot_the_weapon_kicks_up_into_the_hub_and_springs_back_within_half_a_second()
    {
        using var h = Field();
        h.PaintTower(FragmentType.Glass);
        var mount = h.Gun.core!;
        h.Host.StepSeconds(0.3f);
        Assert.Equal(0f, mount.LocalPosition.Y);

        int shots = 0;
        h.Gun.OnShooted += () => shots++;
        h.Hold();
        h.Host.StepUntil(() => shots == 1, 30, "the first shot");
        h.Lift();
        var heights = new List<float> { mount.LocalPosition.Y };
        for (int frame = 0; frame < 36; frame++)
        {
            h.Host.StepFrame();
            heights.Add(mount.LocalPosition.Y);
        }

        Assert.Equal(1, shots);
        // Up by a good part of its travel of 0.22 at the shot's strength of a half, then easing back down.
        Assert.InRange(heights.Max(), 0.08f, 0.11f);
        for (int i = heights.IndexOf(heights.Max()) + 1; i < heights.Count; i++)
            Assert.True(heights[i] < heights[i - 1] || heights[i] == 0, $"frame {i}: {heights[i - 1]} then {heights[i]}");
        Assert.True(heights[18] > 0, "the weapon snaps back instead of easing");
        Assert.Equal(0f, heights[^1]);
    }
    [Fact]
    public void Shots_fired_in_a_super_combo_burn_and_the_shots_after_it_streak_again()
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 120; c.MaxLayers = 120; c.SuperCombo = 5; c.SuperComboDuration = 1f; });
        h.PaintTower(FragmentType.Glass);
        var fired = new List<(Bullet bullet, bool burning, bool flame, bool trail)>();
        h.Gun.OnShooted += () =>
        {
            var b = h.Gun.argoProjectiles[(h.Gun.iNext + Gun.PoolSize - 1) % Gun.PoolSize]!;
            fired.Add((b, h.Gun.InSuperCombo, b.fire!.ActiveSelf, b.Trail!.SceneObject.ActiveSelf));
        };
        h.Hold();
        h.Host.StepUntil(() => h.Gun.InSuperCombo, 60, "the super combo");
        h.Host.StepUntil(() => !h.Gun.InSuperCombo, 120, "the end of the super combo");
        h.Host.StepSeconds(0.3f);

        Assert.Contains(fired, f => f.burning);
        Assert.Contains(fired, f => !f.burning);
        Assert.All(fired, f => Assert.Equal((f.burning, !f.burning), (f.flame, f.trail)));
    }
    [Theory]
    [InlineData(1)]    // one shot fills the meter: it never passed the threshold that shows it
    [InlineData(20)]
    public void The_shot_that_fills_the_meter_shows_it_red_and_sounds_the_combo_once(int shotsToFill)
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 120; c.MaxLayers = 120; c.SuperCombo = shotsToFill; });
        var device = new Tolva.Tests.Data.RecordingAudioOutput();
        h.Host.Context.Audio.Output = device;
        h.PaintTower(FragmentType.Glass);
        int shots = 0;
        h.Gun.OnShooted += () => shots++;
        h.Hold();
        h.Host.StepUntil(() => shots == shotsToFill, 60 * 3, "the filling shot");

        Assert.True(h.Gun.InSuperCombo);
        Assert.True(h.Gun.comboProgress!.ActiveSelf, "the full meter is hidden");
        Assert.Equal(new Color(1, 0, 0), h.Gun.progressIndicator!.Color);
        h.Host.StepSeconds(0.5f);
        Assert.Single(device.Played, v => v.Clip.Name == "combo");
    }
}
