using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>
/// A tower's first second of play, the game as it starts (managers, services, the autoplay player
/// tapping through the screens between levels): its pools and lists were all made before, so its
/// frames allocate nothing, the first tower's included. Run alone: the count is the test thread's.
/// </summary>
[Collection(nameof(FirstSecondAllocationTests))]
public sealed class FirstSecondAllocationTests
{
    private const int Towers = 3;
    private const int FirstSecondFrames = 60;

    [Fact]
    public void The_first_second_of_each_tower_allocates_nothing()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 1, Autoplay = true });
        GameStartup.Start(host.Context);

        var bytesByTower = new long[Towers];
        var framesByTower = new int[Towers];
        Level? tower = null;
        int towers = 0;
        for (int frame = 0; frame < 60 * 120 && towers <= Towers; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var current = Gameplay.Instance?.Level;
            if (current != tower)
            {
                tower = current;
                if (current is not null) towers++;
                continue;
            }
            if (towers is < 1 or > Towers || !PlayFieldInView || framesByTower[towers - 1] == FirstSecondFrames) continue;
            framesByTower[towers - 1]++;
            bytesByTower[towers - 1] += bytes;
        }

        Assert.Equal(Enumerable.Repeat(FirstSecondFrames, Towers), framesByTower);
        Assert.Equal(new long[Towers], bytesByTower);
    }

    private static bool PlayFieldInView =>
        Gameplay.Instance?.State is PlayState && SceneManager.Instance?.TopScreen is null or GameplayScene && Ads.Instance is not { AdOnScreen: true };
}

[CollectionDefinition(nameof(FirstSecondAllocationTests), DisableParallelization = true)]
public sealed class FirstSecondAllocationCollection;
