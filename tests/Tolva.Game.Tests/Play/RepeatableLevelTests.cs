using System.Globalization;
using System.Text;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>
/// A level plays the same frame by frame whatever came before it in the run: the play field's
/// draws come from its own seed and everything taken back from a pool behaves as new.
/// </summary>
public sealed class RepeatableLevelTests
{
    private const int Seed = 4321;
    private const int TracedFrames = 150;
    private const float StartUp = 1f;
    private static readonly int[] Compared = [2, 5, 10];

    // Obstacles are forgiven during a hold, so the finger plays on without a lost run's screens.
    private static void Forgiving(Config c)
    {
        c.SafeInHold = 1_000_000;
        c.TimeToSafe = 0;
    }

    // Holds, lifts, holds again: the same finger on every level.
    private static bool FingerDown(int frame) => frame is < 70 or (>= 95 and < 150);

    [Fact]
    public void The_same_seed_and_finger_give_the_same_frames_whether_a_level_is_the_first_of_the_run_or_a_later_one()
    {
        var alone = new Dictionary<int, List<string>>();
        foreach (int level in Compared)
        {
            // A second of start-up first, as the title card gives: the gun's first shot waits for
            // its rate of fire counted from launch.
            using var h = new GameplayHarness(Forgiving, new GameLaunchOptions { Seed = Seed, Level = level },
                beforeManagers: host => host.StepSeconds(StartUp));
            alone[level] = Trace(h);
        }

        using var run = new GameplayHarness(Forgiving, new GameLaunchOptions { Seed = Seed }, beforeManagers: host => host.StepSeconds(StartUp));
        for (int level = 1; level <= Compared.Max(); level++)
        {
            Assert.Equal(level, Profile.Instance!.Level);
            var frames = Trace(run);
            if (alone.TryGetValue(level, out var expected))
                for (int f = 0; f < TracedFrames; f++)
                    Assert.True(expected[f] == frames[f],
                        $"level {level}, frame {f}: played first of the run\n  {expected[f]}\nplayed as level {level} of the run\n  {frames[f]}");
            Profile.Instance.Level = level + 1;
            var field = run.Gameplay;
            SceneManager.Instance!.ReloadScene(SceneID.Gameplay, null);
            run.Host.StepUntil(() => Gameplay.Instance is { } g && g != field && g.Level is not null, 60, "the next play field");
        }
    }

    private static List<string> Trace(GameplayHarness h)
    {
        var frames = new List<string>(TracedFrames);
        for (int f = 0; f < TracedFrames; f++)
        {
            if (FingerDown(f)) h.Hold(); else h.Lift();
            h.Host.StepFrame();
            frames.Add(Frame(h));
        }
        h.Lift();
        Assert.Contains(frames, f => f.Contains("broken"));
        return frames;
    }

    private static string Frame(GameplayHarness h)
    {
        var g = h.Gameplay;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"{g.State?.GetType().Name} rings {g.Level!.Layers.Count} turn {g.Level.Transform.LocalRotation} camera {g.CameraController.Transform.Position} combo {h.Gun.ComboProgress} pitch {g.pitch};");
        foreach (var b in h.Gun.argoProjectiles)
            if (b!.SceneObject.ActiveSelf)
                text.Append(CultureInfo.InvariantCulture, $" bullet {b.Transform.Position} {b.canMove} {b.isReflect}");
        foreach (var piece in Pieces(g))
            text.Append(CultureInfo.InvariantCulture, $" broken {piece.Position}");
        return text.ToString();
    }

    // The pieces of broken rings, flying off under the play field's "Garbage" object.
    private static IEnumerable<Transform> Pieces(Gameplay g)
    {
        var garbage = g.Garbage!.Transform;
        for (int i = 0; i < garbage.ChildCount; i++)
        {
            var ring = garbage.GetChild(i);
            if (!ring.SceneObject.ActiveSelf) continue;
            for (int j = 0; j < ring.ChildCount; j++)
                if (ring.GetChild(j).SceneObject.ActiveSelf) yield return ring.GetChild(j);
        }
    }
}
