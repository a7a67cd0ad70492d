using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>One attempt of the autoplay player at a level: the tower it met and how it ended.</summary>
public readonly record struct LevelAttempt(int Layers, double ObstacleShare, bool Won, float Seconds);

/// <summary>The attempts at one level, summed up.</summary>
public sealed record LevelSummary(int Level, double Layers, double ObstacleShare, int Wins, int Attempts, double? SecondsToFinish)
{
    public static LevelSummary Of(int level, IReadOnlyList<LevelAttempt> attempts)
    {
        var wins = attempts.Where(a => a.Won).ToList();
        return new LevelSummary(level, attempts.Average(a => a.Layers), attempts.Average(a => a.ObstacleShare),
            wins.Count, attempts.Count, wins.Count > 0 ? wins.Average(a => (double)a.Seconds) : null);
    }
}

/// <summary>
/// Runs the autoplay player on the real play field without a window, level after level, each
/// attempt on a fresh engine with its own seed, to show how hard the generated levels are. The
/// player is the skilled one, or with a reaction time the novice.
/// </summary>
public static class PlaySimulation
{
    private const float FrameTime = 1f / 60f;

    /// <summary>An attempt still going after this much play counts as not finished.</summary>
    public const float AttemptLimit = 240f;

    /// <summary>The seed of one attempt: the same level and attempt number build the same tower every run.</summary>
    public static int SeedOf(int level, int attempt) => level * 7919 + attempt * 104729 + 17;

    public static LevelAttempt Attempt(int level, int seed, float reaction = 0)
    {
        using var host = new HeadlessHost(frameTime: FrameTime);
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = seed, Level = level, Autoplay = true, AutoplayReaction = reaction });
        GameStartup.Start(host.Context);
        host.StepUntil(() => Gameplay.Instance?.State is PlayState, 30, "the play field did not start");

        var gameplay = Gameplay.Instance!;
        int layers = gameplay.TotalLayer;
        double share = ObstacleShare(gameplay.Level!);
        float seconds = 0;
        while (seconds < AttemptLimit && gameplay.State is not (WinState or LoseState))
        {
            host.StepFrame();
            seconds += FrameTime;
        }
        return new LevelAttempt(layers, share, gameplay.State is WinState, seconds);
    }

    public static LevelSummary Level(int level, int attempts, float reaction = 0)
    {
        var results = new List<LevelAttempt>(attempts);
        for (int i = 0; i < attempts; i++) results.Add(Attempt(level, SeedOf(level, i), reaction));
        return LevelSummary.Of(level, results);
    }

    /// <summary>The levels from first to last, each summed up as soon as it is done.</summary>
    public static IEnumerable<LevelSummary> Levels(int first, int last, int attempts, float reaction = 0)
    {
        for (int level = first; level <= last; level++) yield return Level(level, attempts, reaction);
    }

    /// <summary>Writes the table, a row as each level is done.</summary>
    public static void Print(TextWriter output, int first, int last, int attempts, float reaction = 0)
    {
        output.WriteLine(TableHeader);
        foreach (var summary in Levels(first, last, attempts, reaction))
        {
            output.WriteLine(TableRow(summary));
            output.Flush();
        }
    }

    private static double ObstacleShare(Level level)
    {
        int obstacles = 0, all = 0;
        // Through the rings' plans: reading their segments would make those of every ring below the view.
        foreach (var layer in level.Layers)
            for (int i = 0; i < layer.SegmentCount; i++)
            {
                all++;
                if (layer.KindAt(i) == FragmentType.Obstacle) obstacles++;
            }
        return all == 0 ? 0 : (double)obstacles / all;
    }

    public const string TableHeader = "| level | rings | obstacles | wins | mean time to finish |\n|---:|---:|---:|---:|---:|";

    /// <summary>One row of the table, in the form of <see cref="TableHeader"/>.</summary>
    public static string TableRow(LevelSummary s)
    {
        var c = CultureInfo.InvariantCulture;
        var time = s.SecondsToFinish is { } t ? t.ToString("F1", c) + " s" : "-";
        return string.Create(c, $"| {s.Level} | {s.Layers:F0} | {s.ObstacleShare * 100:F0} % | {s.Wins}/{s.Attempts} | {time} |");
    }
}
