using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>The autoplay player on towers painted to need one skill each, and the level simulation it drives.</summary>
public sealed class AutoPlayerTests
{
    private static GameplayHarness Autoplayed(int seed = 5) =>
        new(c => { c.MinLayers = 60; c.MaxLayers = 60; }, new GameLaunchOptions { Seed = seed, Level = 1, Autoplay = true });

    private static void PlayToTheEnd(GameplayHarness h, int seconds)
    {
        h.Host.StepUntil(() =>
        {
            Assert.IsNotType<LoseState>(h.Gameplay.State);
            return h.Gameplay.State is WinState;
        }, 60 * seconds, "the autoplayed win");
    }

    [Fact]
    public void It_breaks_through_solid_obstacle_rings_with_the_super_combo()
    {
        using var h = Autoplayed();
        h.PaintTower(FragmentType.Glass);
        // Twenty shots fill the meter; the super combo then lasts some twenty more.
        var rings = h.Level.Layers;
        for (int fromTop = 24; fromTop < 28; fromTop++) GameplayHarness.PaintLayer(rings[rings.Count - 1 - fromTop], FragmentType.Obstacle);

        PlayToTheEnd(h, 40);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void It_waits_for_the_one_glass_segment_of_every_ring(int seed)
    {
        using var h = Autoplayed(seed);
        foreach (var ring in h.Level.Layers)
        {
            GameplayHarness.PaintLayer(ring, FragmentType.Obstacle);
            ring.Fragments[ring.Fragments.Count / 2].SetType(FragmentType.Glass);
        }
        // Without a super combo it must stop for every ring: the meter drains while it waits.
        h.Config.SuperCombo = 1000;

        PlayToTheEnd(h, 400);
    }

    [Theory]
    [InlineData(1f / 30, 3, 24)]
    [InlineData(1f / 30, 4, 45)]
    [InlineData(1f / 144, 5, 24)]
    [InlineData(1f / 144, 6, 45)]
    public void It_wins_at_low_and_high_frame_rates(float frameTime, int seed, int level)
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 60; c.MaxLayers = 60; },
            new GameLaunchOptions { Seed = seed, Level = level, Autoplay = true }, frameTime);

        h.Host.StepUntil(() =>
        {
            Assert.IsNotType<LoseState>(h.Gameplay.State);
            return h.Gameplay.State is WinState;
        }, (int)(90 / frameTime), "the autoplayed win");
    }

    [Theory]
    [InlineData(7, 24)]
    [InlineData(8, 45)]
    public void It_wins_through_uneven_frames(int seed, int level)
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 60; c.MaxLayers = 60; },
            new GameLaunchOptions { Seed = seed, Level = level, Autoplay = true });
        var times = new Random(seed);

        h.Host.StepUntil(() =>
        {
            Assert.IsNotType<LoseState>(h.Gameplay.State);
            // A window's frames: mostly even, now and then a hitch of two or three frames.
            h.Host.FrameTime = times.Next(10) == 0 ? 1f / 60 * times.Next(2, 4) : 1f / 60 * (0.9f + 0.2f * times.NextSingle());
            return h.Gameplay.State is WinState;
        }, 60 * 90, "the autoplayed win");
    }

    [Fact]
    public void It_lifts_before_an_obstacle_and_holds_again_after_it()
    {
        using var h = Autoplayed();
        h.PaintTower(FragmentType.Glass);
        h.Config.SuperCombo = 1000;
        var rings = h.Level.Layers;
        var wall = rings[rings.Count - 6];
        GameplayHarness.PaintLayer(wall, FragmentType.Obstacle);
        wall.Fragments[0].SetType(FragmentType.Glass);

        bool liftedAtTheWall = false;
        h.Host.StepUntil(() =>
        {
            if (!h.Gameplay.Touched && rings.Contains(wall) && rings.Count < 60) liftedAtTheWall = true;
            return !rings.Contains(wall);
        }, 60 * 20, "the wall ring broken");
        PlayToTheEnd(h, 40);

        Assert.True(liftedAtTheWall);
    }

    [Fact]
    public void The_novice_makes_the_skilled_players_decisions_a_quarter_second_late()
    {
        // When the finger first goes down, and how long after the whole tower turns to obstacles it
        // comes up; a long hold forgives the obstacles, so no loss lifts the finger first.
        (float down, float up) Timing(float reaction)
        {
            using var h = new GameplayHarness(c => { c.MinLayers = 60; c.MaxLayers = 60; c.SuperCombo = 1000; c.SafeInHold = 1000; },
                new GameLaunchOptions { Seed = 5, Level = 1, Autoplay = true, AutoplayReaction = reaction });
            h.PaintTower(FragmentType.Glass);
            var clock = h.Host.Context.Clock;
            h.Host.StepUntil(() => h.Gameplay.Touched, 120, "the first hold");
            float down = clock.Time;
            h.Host.StepSeconds(0.5f);
            Assert.True(h.Gameplay.Touched);
            h.PaintTower(FragmentType.Obstacle);
            float painted = clock.Time;
            h.Host.StepUntil(() => !h.Gameplay.Touched, 120, "the lift");
            return (down, clock.Time - painted);
        }

        var skilled = Timing(0);
        var novice = Timing(AutoPlayer.NoviceReaction);

        Assert.Equal(AutoPlayer.NoviceReaction, novice.down - skilled.down, 1f / 60 + 0.001f);
        Assert.Equal(AutoPlayer.NoviceReaction, novice.up - skilled.up, 1f / 60 + 0.001f);
        Assert.True(skilled.up <= 3f / 60, $"the skilled player lifted {skilled.up} s after the obstacles came");
    }

    [Fact]
    public void The_simulation_prints_one_row_per_level_from_real_attempts()
    {
        var output = new StringWriter();

        PlaySimulation.Print(output, 1, 2, 2);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("| level | rings | obstacles | wins | mean time to finish |", lines[0]);
        for (int level = 1; level <= 2; level++)
        {
            var cells = lines[level + 1].Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(level.ToString(), cells[0]);
            Assert.InRange(int.Parse(cells[1]), 40, 60);
            // The first levels are softened to a few obstacle rings.
            Assert.InRange(int.Parse(cells[2].TrimEnd('%', ' ')), 0, 60);
            Assert.Equal("2/2", cells[3]);
            Assert.EndsWith(" s", cells[4]);
        }
    }

    [Fact]
    public void An_attempt_of_a_level_and_seed_is_the_same_every_time()
    {
        var first = PlaySimulation.Attempt(4, PlaySimulation.SeedOf(4, 1));
        var again = PlaySimulation.Attempt(4, PlaySimulation.SeedOf(4, 1));
        var other = PlaySimulation.Attempt(4, PlaySimulation.SeedOf(4, 2));

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
