using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Actors;

/// <summary>Each skin's decoration on the real play field: what it does while the gun fires and after the finger lifts.</summary>
public sealed class GunDecorationTests
{
    public static TheoryData<string> CatalogueSkins()
    {
        using var h = new GameplayHarness();
        var data = new TheoryData<string>();
        foreach (var skin in ShopManager.Instance!.CharacterSkins) data.Add(skin.id);
        return data;
    }

    private static GameplayHarness Wearing(string skin) =>
        new(c => { c.MinLayers = 120; c.MaxLayers = 120; }, new GameLaunchOptions { Seed = 100, Skin = skin });

    private static void HoldFor(GameplayHarness h, int shots)
    {
        int fired = 0;
        void Count() => fired++;
        h.Gun.OnShooted += Count;
        h.Hold();
        h.Host.StepUntil(() => fired >= shots, 60 * 5, $"{shots} shots");
        h.Gun.OnShooted -= Count;
    }

    private static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Max(MathF.Abs(a.R - b.R), MathF.Abs(a.G - b.G)), MathF.Max(MathF.Abs(a.B - b.B), MathF.Abs(a.A - b.A)));

    [Theory]
    [MemberData(nameof(CatalogueSkins))]
    public void A_skin_spins_glows_or_sprays_while_firing_and_settles_after_the_finger_lifts(string skin)
    {
        using var h = Wearing(skin);
        h.PaintTower(FragmentType.Glass);
        var accent = ColorManager.Instance!.BallColor;
        var decoration = h.Gun.decoration ?? throw new Xunit.Sdk.XunitException($"{skin} mounted no decoration");
        Assert.Same(h.Gun.core, decoration.Transform.Parent);
        h.Host.StepSeconds(0.4f);
        AssertAtRest(decoration, accent);

        HoldFor(h, 14);
        switch (decoration)
        {
            case GunRotation spin:
                Assert.Equal(h.Config.GunMaxRotationSpeed, spin.speed);
                float before = spin.eulerAngles.Z;
                h.Host.StepFrame();
                Assert.NotEqual(before, spin.eulerAngles.Z);
                Assert.Equal(EulerMath.FromEuler(spin.eulerAngles), spin.spinObject!.LocalRotation);
                break;
            case GunGlowFx glow:
                Assert.True(Distance(glow.glowPart!.Color, Color.White) < 0.2f, $"{skin} glows {glow.glowPart.Color}, not near white");
                if (glow is GunFx fx)
                    Assert.All(fx.particles, e => Assert.True(e.Rate == GunFx.FiringRate && e.Count > 0, $"{e.Name} is not spraying"));
                break;
            default:
                Assert.Fail($"{skin} carries a decoration that does nothing: {decoration.GetType().Name}");
                break;
        }

        h.Lift();
        h.Host.StepSeconds(1.2f);
        switch (decoration)
        {
            case GunRotation spin:
                Assert.Equal(GunRotation.IdleSpeed, spin.speed);
                break;
            case GunGlowFx glow:
                Assert.True(Distance(glow.glowPart!.Color, accent) < 0.001f, $"{skin} stays at {glow.glowPart.Color}");
                Assert.False(glow.tween.IsActive);
                if (glow is GunFx fx)
                    Assert.All(fx.particles, e => Assert.True(e.Rate == 0 && e.Count == 0, $"{e.Name} still sprays"));
                break;
        }
    }

    /// <summary>Before the first shot nothing turns, glows stand at the theme's accent and emitters are quiet; accent parts wear the accent.</summary>
    private static void AssertAtRest(GunDecoration decoration, Color accent)
    {
        switch (decoration)
        {
            case GunRotation spin:
                Assert.Equal(0f, spin.speed);
                Assert.NotNull(spin.spinObject);
                if (spin is Gun1 one) Assert.Equal(accent, one.meshRenderer!.Material.Color);
                if (spin is Gun2 two)
                {
                    Assert.NotEmpty(two.renderers);
                    Assert.All(two.renderers, r => Assert.Equal(accent, r.Material.Color));
                }
                break;
            case GunGlowFx glow:
                Assert.Equal(accent, glow.color);
                Assert.True(Distance(glow.glowPart!.Color, accent) < 0.001f, $"the glow starts at {glow.glowPart.Color}");
                if (glow is GunFx fx)
                {
                    Assert.NotEmpty(fx.particles);
                    Assert.All(fx.particles, e => Assert.Equal(0, e.Count));
                }
                break;
        }
    }

    [Fact]
    public void A_barrel_reaches_full_speed_in_045_s_and_falls_to_the_idle_turn_in_089_s()
    {
        using var h = Wearing("skin_classic");
        h.PaintTower(FragmentType.Glass);
        var spin = Assert.IsType<GunRotation>(h.Gun.decoration);
        var restingTurn = spin.spinObject!.LocalRotation;
        h.Host.StepSeconds(0.5f);
        Assert.Equal(restingTurn, spin.spinObject.LocalRotation);

        HoldFor(h, 1);
        int frames = h.Host.StepUntil(() => { Assert.InRange(spin.eulerAngles.Z, 0f, 360f); return spin.speed >= 900f; }, 120, "full speed");
        Assert.InRange(frames / 60f, 0.43f, 0.47f);
        // An overshoot past full speed is trimmed on the following frames.
        h.Host.StepSeconds(0.2f);
        Assert.Equal(900f, spin.speed, 2);

        h.Lift();
        frames = h.Host.StepUntil(() => spin.speed <= GunRotation.IdleSpeed, 120, "the idle turn");
        Assert.InRange(frames / 60f, 0.87f, 0.91f);
        float angle = spin.eulerAngles.Z;
        h.Host.StepSeconds(1f);
        Assert.Equal(GunRotation.IdleSpeed, spin.speed);
        Assert.Equal((angle + GunRotation.IdleSpeed) % 360f, spin.eulerAngles.Z, 1);
    }

    [Fact]
    public void Firing_again_during_the_fade_back_heads_for_white_from_where_the_glow_has_got_to()
    {
        using var h = Wearing("skin_frost");
        h.PaintTower(FragmentType.Glass);
        var glow = Assert.IsType<GunGlowFx>(h.Gun.decoration);
        Assert.True(Distance(glow.color, Color.White) > 0.3f, "the seed's theme must have an accent far from white");
        h.Host.StepSeconds(0.4f);
        HoldFor(h, 12);
        h.Lift();
        h.Host.StepSeconds(0.2f);
        var halfway = glow.glowPart!.Color;
        Assert.True(Distance(halfway, Color.White) > 0.05f && Distance(halfway, glow.color) > 0.05f, $"the fade back is not half done: {halfway}");

        HoldFor(h, 1);
        var next = glow.glowPart.Color;
        Assert.True(Distance(next, Color.White) < Distance(halfway, Color.White), "the glow turns back towards white");
        Assert.True(Distance(next, halfway) < 0.2f, $"the glow jumped from {halfway} to {next}");
    }

    [Theory]
    [InlineData("skin_toxic", "skin_toxic")]
    [InlineData("skin_not_in_the_shop", "skin_classic")]
    public void The_skin_asked_for_at_launch_is_worn_when_the_catalogue_has_it(string asked, string worn)
    {
        using var h = Wearing(asked);
        Assert.Equal(worn, Profile.Instance!.CharacterSkinName);
        Assert.Equal(worn, h.Gun.core!.SceneObject.GetComponentInChildren<GunDecoration>()!.SceneObject.Name);
    }

    [Fact]
    public void A_saved_skin_without_a_model_wears_the_default_turret()
    {
        using var h = new GameplayHarness(_ => Profile.Instance!.CharacterSkinName = "skin_retired");
        Assert.Equal("skin_classic", h.Gun.decoration!.SceneObject.Name);
        Assert.True(h.Host.Context.Log.Contains("skin_retired"));
    }
}
