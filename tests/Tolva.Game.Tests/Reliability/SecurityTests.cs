using Tolva.Engine;
using Tolva.Tests.Support;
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
            Settings = new Dictionary<string, string>
            {
                ["save_passphrase"] = PassPhrase, ["ads_app_key"] = AdKey, ["remote_config_file"] = "remote.json",
            },
        });
        var folder = host.Context.DataFolder;
        var shown = new HashSet<string>(StringComparer.Ordinal);

        // The whole start-up (analytics, remote configuration, ads with their key), then a level played and won.
        File.WriteAllText(Path.Combine(folder, "remote.json"), "{\"min_layers\":12,\"max_layers\":12}");
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7, Level = 1, Autoplay = true });
        GameStartup.Launch(host.Context);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Gameplay.Instance?.State is not WinState)
        {
            Assert.True(DateTime.UtcNow < deadline, "no autoplayed win within a minute");
            host.StepFrame();
            CollectTexts(host.World, shown);
            Thread.Sleep(Gameplay.Instance is null ? 1 : 0); // the outside services answer from other threads
        }
        for (int i = 0; i < 4 * 60; i++)
        {
            host.StepFrame();
            CollectTexts(host.World, shown);
        }
        Assert.Equal(AdKey, Config.Instance!.IronSourceId); // the settings did reach the game
        Assert.Equal(PassPhrase, Profile.PASSPHASE);
        Assert.True(Ads.Instance!.Initialized);
        host.Context.Quit();

        var places = new List<(string Where, string Text)>();
        places.AddRange(host.Log.Recent.Select(l => ("log line", l.Message)));
        places.AddRange(shown.Select(t => ("text on screen", t)));
        // The running game holds its lock file (empty) where no other process may open it.
        Assert.Equal(0, new FileInfo(Path.Combine(folder, Engine.DataFolderLock.FileName)).Length);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                     .Where(f => Path.GetFileName(f) is not "settings.json" and not Engine.DataFolderLock.FileName))
            places.Add((file, File.ReadAllText(file)));
        // The save and the analytics journal were written and are searched.
        Assert.Contains(places, p => p.Where.EndsWith("save.dat"));
        Assert.Contains(places, p => p.Where.EndsWith(ServiceSdks.AnalyticsFile) && p.Text.Contains("level_1_complete"));
        foreach (var (where, text) in places)
        {
            Assert.False(text.Contains(PassPhrase, StringComparison.OrdinalIgnoreCase), $"the pass phrase in {where}");
            Assert.False(text.Contains(AdKey, StringComparison.OrdinalIgnoreCase), $"the ad key in {where}");
        }
    }

    [Fact]
    public void No_setting_or_remote_value_switches_on_the_cross_promotion_the_build_keeps_off()
    {
        using var promotionServer = new Tolva.Tests.Services.RouteServer();
        promotionServer.Answer("config.json", "{\"items\":[{\"id\":\"x\",\"file\":\"x.mp4\",\"url\":\"" + promotionServer.Url("x.mp4") + "\",\"priority\":1}]}");
        using var host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true,
            LogToConsole = false,
            Settings = new Dictionary<string, string>
            {
                ["mini_x_promo_enabled"] = "true", ["MiniXPromoEnabled"] = "true", ["cross_promotion"] = "1", ["mini_xpromo"] = "yes",
                ["remote_config_file"] = "remote.json",
            },
        });
        File.WriteAllText(Path.Combine(host.Context.DataFolder, "remote.json"),
            $"{{\"mini_xpromo_enabled\":true,\"mini_xpromo_config_url\":\"{promotionServer.Url("config.json")}\",\"mini_xpromo_config_version\":99,\"mini_xpromo_start_hour\":-1}}");
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 7, Level = 1 });
        GameStartup.Launch(host.Context);
        host.StepUntilReal(() => Gameplay.Instance is { State: PlayState }, "the play field playing");
        host.StepSeconds(2);

        Assert.False(Config.Instance!.MiniXPromoEnabled);
        Assert.Null(MiniXPromoManager.Instance!.ShowableOne);
        Assert.Empty(promotionServer.Requests); // nothing was even downloaded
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
