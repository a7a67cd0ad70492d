using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Play;

/// <summary>The command line's seed, start level and autoplay on the real play field.</summary>
public sealed class LaunchOptionTests
{
    private static string Fingerprint(GameplayHarness h)
    {
        var kinds = string.Concat(h.Level.Layers.SelectMany(l => l.Fragments).Select(f => f.Type == FragmentType.Glass ? 'g' : 'o'));
        return $"{ColorManager.Instance!.currentIndex}:{h.Level.Layers.Count}:{kinds}";
    }

    [Fact]
    public void A_seed_builds_the_same_level_and_theme_again()
    {
        string Build(int seed)
        {
            using var h = new GameplayHarness(options: new GameLaunchOptions { Seed = seed, Level = 12 });
            return Fingerprint(h);
        }
        Assert.Equal(Build(77), Build(77));
        Assert.NotEqual(Build(77), Build(78));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 6)]
    [InlineData(3, 15)]
    [InlineData(4, 30)]
    [InlineData(5, 45)]
    [InlineData(6, 60)]
    [InlineData(8, 90)]
    public void Autoplay_wins_a_generated_level_without_a_loss(int seed, int level)
    {
        using var h = new GameplayHarness(c => { c.MinLayers = 30; c.MaxLayers = 150; },
            new GameLaunchOptions { Seed = seed, Level = level, Autoplay = true });
        h.Host.StepUntil(() =>
        {
            Assert.IsNotType<LoseState>(h.Gameplay.State);
            return h.Gameplay.State is WinState;
        }, 60 * 90, "the autoplayed win");
        Assert.Equal(level + 1, Profile.Instance!.Level);
    }
}
