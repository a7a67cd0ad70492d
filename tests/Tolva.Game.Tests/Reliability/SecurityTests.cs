using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Reliability;

/// <summary>Secrets stay out of sight, and the settings cannot switch on what the build keeps off.</summary>
public class SecurityTests
{
    private const string PassPhrase = "Qz7!pW2m";
    private const string AdKey = "c0ffee42";

    [Fact]
    public void The_pass_phrase_and_the_ad_key_never_reach_the_log_the_data_files_or_the_screen()
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true,
            LogToConsole = false,
            Settings = new Dictionary<string, string> { ["save_passphrase"] = PassPhrase, ["ads_app_key"] = AdKey },
        });
        var folder = host.Context.DataFolder;
        var shown = new HashSet<string>(StringComparer.Ordinal);

        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7, Level = 1, Autoplay = true });
        Config.Instance!.MinLayers = Config.Instance.MaxLayers = 12;
        host.World.LoadScene(GameStartup.FirstScene);
        // Play a won level through to what follows it, looking at every text the player could see.
        host.StepUntil(() =>
        {
            CollectTexts(host.World, shown);
            return Gameplay.Instance?.State is WinState;
        }, 60 * 120, "the autoplayed win");
        for (int i = 0; i < 4 * 60; i++)
        {
            host.StepFrame();
            CollectTexts(host.World, shown);
        }
        Assert.Equal(AdKey, Config.Instance.IronSourceId); // the settings did reach the game
        Assert.Equal(PassPhrase, Profile.PASSPHASE);
        host.Context.Quit();

        var places = new List<(string Where, string Text)>();
        places.AddRange(host.Log.Recent.Select(l => ("log line", l.Message)));
        places.AddRange(shown.Select(t => ("text on screen", t)));
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != "settings.json"))
            places.Add((file, File.ReadAllText(file)));
        Assert.Contains(places, p => p.Where.EndsWith("save.dat")); // the save was written and is searched
        foreach (var (where, text) in places)
        {
            Assert.False(text.Contains(PassPhrase, StringComparison.OrdinalIgnoreCase), $"the pass phrase in {where}");
            Assert.False(text.Contains(AdKey, StringComparison.OrdinalIgnoreCase), $"the ad key in {where}");
        }
    }

    [Fact]
    public void No_setting_switches_on_the_cross_promotion_the_build_keeps_off()
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true,
            LogToConsole = false,
            Settings = new Dictionary<string, string>
            {
                ["mini_x_promo_enabled"] = "true", ["MiniXPromoEnabled"] = "true", ["cross_promotion"] = "1", ["mini_x_promo"] = "yes",
            },
        });
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7, Level = 1 });
        host.World.LoadScene(GameStartup.FirstScene);
        host.StepFrames(30);

        Assert.False(Config.Instance!.MiniXPromoEnabled);
        // A switch of the build, not a value that settings or remote values could reach.
        Assert.False(typeof(Config).GetProperty(nameof(Config.MiniXPromoEnabled))!.CanWrite);
    }

    private static void CollectTexts(World world, HashSet<string> shown)
    {
        var texts = new List<Text>();
        world.FindComponents(texts);
        foreach (var text in texts) shown.Add(text.Content);
    }
}
