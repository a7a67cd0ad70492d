using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>The coach of a new player, through play: it shows the gesture, warns before an obstacle, and goes for good once learnt.</summary>
public sealed class CoachTests
{
    private const int Rings = 60;

    private static GameplayHarness Play(int level = 1, bool coachOn = true, bool autoplay = false, string? dataFolder = null) =>
        // No rate popup at the tenth level, no super combo through the walls.
        new(c => { c.MinLayers = Rings; c.MaxLayers = Rings; c.CoachEnabled = coachOn; c.SuperCombo = 1000; c.GamesForRating = 1000; },
            new GameLaunchOptions { Seed = 5, Level = level, Autoplay = autoplay }, dataFolder: dataFolder);

    private static Coach CoachOf(GameplayHarness h) =>
        h.Gameplay.SceneObject.GetComponentInChildren<Coach>(includeInactive: true) ?? throw new InvalidOperationException("The play field has no coach.");

    /// <summary>A glass tower with walls: rings all obstacle but one segment, every <paramref name="apart"/> rings from the eighth down.</summary>
    private static List<Layer> Walls(GameplayHarness h, int apart)
    {
        h.PaintTower(FragmentType.Glass);
        var rings = h.Level.Layers;
        var walls = new List<Layer>();
        for (int fromTop = 8; fromTop < rings.Count - 4; fromTop += apart)
        {
            var wall = rings[rings.Count - 1 - fromTop];
            GameplayHarness.PaintLayer(wall, FragmentType.Obstacle);
            wall.Fragments[0].SetType(FragmentType.Glass);
            walls.Add(wall);
        }
        return walls;
    }

    /// <summary>Play up to a wall, lift at the coach's warning and wait for its praise.</summary>
    private static void LetGoInTime(GameplayHarness h)
    {
        Walls(h, apart: 100);
        var coach = CoachOf(h);
        StartPlaying(h, coach);
        h.Host.StepUntil(() => coach.Showing == Coach.Cue.LetGo, 60 * 10, "the warning");
        h.Lift();
        h.Host.StepUntil(() => coach.Showing == Coach.Cue.Nice, 60 * 5, "the praise");
    }

    /// <summary>The first touch closes the home screen and fires; the coach keeps away until then.</summary>
    private static void StartPlaying(GameplayHarness h, Coach coach)
    {
        h.Host.StepFrames(30);
        Assert.Equal(Coach.Cue.None, coach.Showing);
        h.Hold();
        h.Host.StepUntil(() => SceneManager.Instance!.TopScreen is GameplayScene, 120, "the home screen closed");
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(Coach.LastLevel, true, true)]
    [InlineData(Coach.LastLevel + 1, true, false)]
    [InlineData(1, false, false)]
    public void On_a_new_players_first_levels_it_shows_the_gesture_while_the_finger_is_up(int level, bool coachOn, bool shows)
    {
        using var h = Play(level, coachOn);
        h.PaintTower(FragmentType.Glass);
        var coach = CoachOf(h);
        StartPlaying(h, coach);
        h.Host.StepFrames(10);
        // Holding on glass is right: nothing to say.
        Assert.Equal(Coach.Cue.None, coach.Showing);

        h.Lift();
        h.Host.StepFrames(20);

        Assert.Equal(shows ? Coach.Cue.Hold : Coach.Cue.None, coach.Showing);
        Assert.Equal(shows, coach.SceneObject.ActiveInHierarchy);
        if (!shows) return;
        Assert.Equal(Coach.HoldText, coach.message!.Content);
        Assert.True(coach.group!.Alpha > 0.9f);
        // The plate sits at the foot of the view, clear of the level bar and the combo meter.
        var plate = coach.plate!.GetComponent<RectTransform>()!.WorldRect;
        var meter = h.Gun.comboProgress!.GetComponent<RectTransform>()!.WorldRect;
        var bar = h.Gameplay.levelProgress!.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(plate.Y > meter.Y + meter.Height && plate.Y > bar.Y + bar.Height);
        // It never takes the finger's touch from the play field.
        Assert.False(h.Host.Context.Ui.IsPointerOverUi(plate.Center * coach.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor));
    }

    [Fact]
    public void It_says_let_go_before_a_bullet_would_meet_an_obstacle_and_praises_a_release_in_time()
    {
        using var h = Play();
        var wall = Walls(h, apart: 100)[0];
        var coach = CoachOf(h);
        StartPlaying(h, coach);

        h.Host.StepUntil(() => coach.Showing == Coach.Cue.LetGo, 60 * 10, "the warning");
        // Early: the next bullet would still break glass, and the wall stands.
        Assert.True(ShotForecast.NextShotBreaks(h.Gameplay));
        Assert.Contains(wall, h.Level.Layers);
        Assert.Equal(Coach.LetGoText, coach.message!.Content);
        Assert.Equal(1, coach.group!.Alpha);

        h.Lift();
        h.Host.StepFrames(2);
        Assert.Equal(Coach.Cue.Wait, coach.Showing);
        h.Host.StepUntil(() => coach.Showing == Coach.Cue.Nice, 60 * 5, "the praise");

        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.Equal(1, Statistics.Instance!.CoachReleases);
    }

    [Fact]
    public void A_release_in_time_is_kept_in_the_store_when_the_level_ends_not_in_play()
    {
        using var h = Play();
        LetGoInTime(h);

        var store = h.Host.Context.Preferences;
        Assert.Equal(1, Statistics.Instance!.CoachReleases);
        Assert.Equal(0, store.GetInt(Statistics.COACH_RELEASES, 0));

        GameplayHarness.PaintLayer(h.Level.TopLayer, FragmentType.Obstacle);
        h.Hold();
        h.Host.StepUntil(() => h.Gameplay.State is LoseState, 60 * 5, "the loss");
        Assert.Equal(1, store.GetInt(Statistics.COACH_RELEASES, 0));
    }

    [Theory]
    [InlineData("the app pauses")]
    [InlineData("the app quits")]
    public void A_release_in_time_is_kept_in_the_store_when_play_stops_without_the_level_ending(string how)
    {
        using var h = Play();
        LetGoInTime(h);
        var store = h.Host.Context.Preferences;
        Assert.Equal(0, store.GetInt(Statistics.COACH_RELEASES, 0));

        // A paused app may be closed by the system without another word, so the count must be kept by then.
        if (how == "the app pauses") h.Host.Context.SetPaused(true);
        else h.Host.Context.Quit();

        Assert.IsType<PlayState>(h.Gameplay.State);
        Assert.Equal(1, store.GetInt(Statistics.COACH_RELEASES, 0));
    }

    [Fact]
    public void Holding_through_the_warning_counts_nothing()
    {
        using var h = Play();
        Walls(h, apart: 100);
        var coach = CoachOf(h);
        StartPlaying(h, coach);

        h.Host.StepUntil(() => h.Gameplay.State is LoseState, 60 * 10, "the loss");

        Assert.Equal(0, Statistics.Instance!.CoachReleases);
        Assert.Equal(Coach.Cue.None, coach.Showing);
    }

    [Fact]
    public void After_enough_releases_in_time_it_goes_for_good_even_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tolva-coach-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var h = Play(autoplay: true, dataFolder: folder))
            {
                Walls(h, apart: 7);
                var coach = CoachOf(h);
                var seen = new HashSet<Coach.Cue>();
                h.Host.StepUntil(() =>
                {
                    Assert.IsNotType<LoseState>(h.Gameplay.State);
                    seen.Add(coach.Showing);
                    return !coach.SceneObject.ActiveSelf;
                }, 60 * 40, "the coach gone");

                Assert.Superset(new HashSet<Coach.Cue> { Coach.Cue.LetGo, Coach.Cue.Nice, Coach.Cue.Learnt }, seen);
                Assert.Equal(Coach.ReleasesToLearn, Statistics.Instance!.CoachReleases);
                Assert.Single(Analytics.Instance!.Logged, e => e.name == AnalyticsEvents.CoachLearnt);

                // The next play field of the same run has no coach either.
                var old = h.Gameplay;
                ((GameplayScene)SceneManager.Instance!.GetLoadedScene(SceneID.Gameplay)!).Restart();
                h.Host.StepUntil(() => Gameplay.Instance is { } g && g != old && g.State is PlayState, 300, "the play field rebuilt");
                h.Host.StepFrames(5);
                Assert.False(CoachOf(h).SceneObject.ActiveSelf);
            }

            using var again = Play(dataFolder: folder);
            again.PaintTower(FragmentType.Glass);
            var later = CoachOf(again);
            StartPlaying(again, later);
            again.Lift();
            again.Host.StepFrames(30);
            Assert.Equal(Coach.Cue.None, later.Showing);
            Assert.False(later.SceneObject.ActiveSelf);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
