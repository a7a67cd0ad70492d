using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Tower;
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
    [Fact]
    public void The_hub_is_crowned_by_a_seated_dome_and_a_dark_cap_the_camera_sees_and_shots_leave_below_the_weapon()
    {
        using var h = Field();
        var gun = h.Gun;
        var hub = gun.GunColor!;
        var dome = Assert.Single(hub.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => r != hub);
        // The cap is the turret's own part beside the hub, not the hub's and not the skin's under the mount.
        var cap = Assert.Single(gun.SceneObject.GetComponentsInChildren<MeshRenderer>(),
            r => r != hub && r != dome && !IsUnder(r.Transform, gun.core!));
        var (hubLow, hubHigh) = WorldBounds(hub);
        var (domeLow, domeHigh) = WorldBounds(dome);
        var (capLow, capHigh) = WorldBounds(cap);

        Assert.Equal(hubHigh.Y, domeLow.Y, 3);
        Assert.True(capLow.Y < domeHigh.Y && capHigh.Y > domeHigh.Y, $"the cap ({capLow.Y}..{capHigh.Y}) does not crown the dome (top {domeHigh.Y})");
        // Looking from the camera at the cap's crown, nothing of the turret stands in front of it.
        var eye = Camera.Main!.Transform.Position;
        var crown = new Vector3((capLow.X + capHigh.X) / 2, capHigh.Y - 0.01f, (capLow.Z + capHigh.Z) / 2);
        var look = Vector3.Normalize(crown - eye);
        var nearest = gun.SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Select(r => (r, t: RayCast.Hit(eye, look, r))).Where(x => x.t is not null).MinBy(x => x.t)!.r;
        Assert.Same(cap, nearest);
        // Dark metal against the theme's accent hub.
        Assert.True(Brightness(cap.Material.Color) < 0.3f && Brightness(cap.Material.Color) < Brightness(hub.Material.Color) - 0.2f,
            $"the cap {cap.Material.Color} does not stand dark against the hub {hub.Material.Color}");

        // Shots appear just below the weapon's muzzle, the lowest point of the turret.
        float lowest = gun.SceneObject.GetComponentsInChildren<MeshRenderer>().Min(r => WorldBounds(r).low.Y);
        Assert.InRange(gun.spawnPos!.Position.Y, lowest - 0.2f, lowest);
    }

    [Fact]
    public void A_shot_is_a_glowing_ball_streaking_about_its_own_width()
    {
        using var h = Field();
        h.PaintTower(FragmentType.Glass);
        var shot = InFlight(h, burning: false);
        var body = shot.renderer!;
        float width = WorldBounds(body).high.X - WorldBounds(body).low.X;

        Assert.True(body.SharedMaterial!.Emission > 0.3f, $"the shot's body gives off {body.SharedMaterial.Emission} of light");
        Assert.True(shot.Trail!.PointCount > 2, "the shot draws no streak");
        Assert.InRange(shot.Trail.StartWidth, 0.6f * width, 1.2f * width);
    }

    [Fact]
    public void A_burning_shot_is_an_orange_glowing_ball_in_a_thick_flame_of_yellow_sparks_reddening_behind_it()
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 120; c.MaxLayers = 120; c.SuperCombo = 5; c.SuperComboDuration = 5f; });
        h.PaintTower(FragmentType.Glass);
        h.Hold();
        h.Host.StepUntil(() => h.Gun.InSuperCombo, 60, "the super combo");
        var shot = InFlight(h, burning: true);
        var core = shot.fire!.GetComponent<MeshRenderer>()!;
        var sparks = shot.fire.GetComponentInChildren<ParticleEmitter>()!;
        float width = WorldBounds(shot.renderer!).high.X - WorldBounds(shot.renderer!).low.X;

        var orange = core.SharedMaterial!.Color;
        Assert.True(orange.R > 0.9f && orange.G is > 0.3f and < 0.75f && orange.B < 0.3f, $"the flame's core is {orange}, not orange");
        Assert.True(core.SharedMaterial.Emission > 0.5f, "the flame's core does not glow");
        // Five frames in flight: at least a dozen sparks, not a few specks.
        Assert.True(sparks.Count >= 12, $"{sparks.Count} sparks after five frames of flight");
        var all = Enumerable.Range(0, sparks.Count).Select(i => sparks.GetParticle(i)).ToList();
        var newest = all.MinBy(p => p.Age);
        var oldest = all.MaxBy(p => p.Age);
        Assert.True(newest.Size >= width, $"a new spark is {newest.Size} wide, the shot {width}");
        var young = sparks.ColorAt(newest);
        var old = sparks.ColorAt(oldest);
        Assert.True(young.R > 0.9f && young.G > 0.6f && young.B < 0.4f, $"a new spark is {young}, not yellow");
        Assert.True(old.G < young.G - 0.1f && old.B <= young.B, $"the sparks go from {young} to {old}, not towards red");
        Assert.All(all, p => Assert.True(p.Position.Y > shot.Transform.Position.Y - width, $"a spark at {p.Position.Y} ahead of the shot at {shot.Transform.Position.Y}"));
    }

    // The next shot fired (burning or not), followed until it has flown five frames.
    private static Bullet InFlight(GameplayHarness h, bool burning)
    {
        Bullet? shot = null;
        void Take() { var b = h.Gun.argoProjectiles[(h.Gun.iNext + Gun.PoolSize - 1) % Gun.PoolSize]!; if (shot is null && b.fire!.ActiveSelf == burning) shot = b; }
        h.Gun.OnShooted += Take;
        h.Hold();
        h.Host.StepUntil(() => shot is not null, 60, "the shot");
        h.Gun.OnShooted -= Take;
        h.Host.StepFrames(5);
        Assert.True(shot!.SceneObject.ActiveSelf && shot.canMove, "the shot landed within five frames");
        return shot;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private static (Vector3 low, Vector3 high) WorldBounds(MeshRenderer r)
    {
        var toWorld = r.Transform.LocalToWorld;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (var p in r.Mesh!.Positions)
        {
            var q = Vector3.Transform(p, toWorld);
            low = Vector3.Min(low, q);
            high = Vector3.Max(high, q);
        }
        return (low, high);
    }

    private static float Brightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
