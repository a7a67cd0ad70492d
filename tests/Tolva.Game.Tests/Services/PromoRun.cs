using System.Text.Json;
using Tolva.Engine;
using Tolva.Tests.Data;
using Tolva.Tests.Support;

namespace Tolva.Tests.Services;

/// <summary>
/// A headless run with the cross-promotion's content, its own data folder and settings, and a
/// loopback server to download from. Configurations are written as the service would send them.
/// </summary>
public sealed class PromoRun : IDisposable
{
    private readonly bool _ownsServer;

    /// <param name="server">A server shared by many runs, which the run leaves open; without one the run has its own.</param>
    public PromoRun(string? installedApps = null, IUrlLauncher? launcher = null, RouteServer? server = null)
    {
        _ownsServer = server is null;
        Server = server ?? new RouteServer();
        Folder = DataHost.NewFolder();
        if (installedApps is not null)
            File.WriteAllText(Path.Combine(Folder, "settings.json"), JsonSerializer.Serialize(new { installed_apps = installedApps }));
        Host = new HeadlessHost(new EngineOptions { DataFolder = Folder, RethrowExceptions = true, LogToConsole = false, UrlLauncher = launcher });
        XPromoContent.Register(Host.Context);
        // The shipped configuration names internet addresses; runs here only ever reach the loopback server.
        Embedded(Config());
    }

    public HeadlessHost Host { get; }
    public RouteServer Server { get; }
    public string Folder { get; }
    public MiniXPromoManager Manager => MiniXPromoManager.Instance!;
    public string Local => Path.Combine(Folder, "MiniXPromo");
    public string CachedConfig => Path.Combine(Local, "Config.json");
    public int StoredVersion => Host.Context.Preferences.GetInt(MiniXPromoManager.MINI_XPROMO_CONFIG_VERSION, -1);

    /// <summary>One item of a configuration; an empty url makes it an item shipped with the game.</summary>
    public static object Item(string id, int priority = 1, string? file = null, string url = "", int version = 1,
        string? packageName = null, string? storeUrl = null) => new
    {
        id,
        packageName = packageName ?? "com.example." + id,
        storeUrl = storeUrl ?? "https://play.google.com/store/apps/details?id=com.example." + id,
        file = file ?? id + ".mp4",
        url,
        title = "Title " + id,
        incentiveText = "Play " + id,
        version,
        priority,
    };

    public static string Config(params object[] items) => JsonSerializer.Serialize(new { items });

    public void Embedded(string json) =>
        Host.Context.Resources.Register(MiniXPromoManager.MINI_XPROMO_EMBEDED_CONFIG_FILE, () => new TextAsset("Config", json));

    /// <summary>A configuration downloaded earlier: the cached file and its stored version.</summary>
    public void Cache(string json, int version)
    {
        Directory.CreateDirectory(Local);
        File.WriteAllText(CachedConfig, json);
        Host.Context.Preferences.SetInt(MiniXPromoManager.MINI_XPROMO_CONFIG_VERSION, version);
    }

    /// <summary>A video downloaded earlier with the text of its version file (none: no version file).</summary>
    public string CacheVideo(string name, string? versionText, string content = "old video")
    {
        Directory.CreateDirectory(Local);
        var path = Path.Combine(Local, name);
        File.WriteAllText(path, content);
        if (versionText is not null) File.WriteAllText(path + ".version", versionText);
        return path;
    }

    public string VideoUrl(string name) => Server.Url("videos/" + name);

    /// <summary>
    /// Runs frames, letting real time pass for the network, until the condition holds. Fails as soon
    /// as no routine is left running: then no download, search or preparation can still bring it about,
    /// and waiting out the hang limit would only hide which step never started or never ended.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        Host.StepUntilReal(() => condition() || Host.Context.Routines.Count == 0, what);
        if (!condition()) throw new TimeoutException($"{what}: never reached, and nothing is left running that could reach it");
    }

    /// <summary>Runs until the configuration is in and its search has ended.</summary>
    public void Settle() =>
        StepUntil(() => Manager.xpromoList is not null && Manager.state != MiniXPromoManager.State.Finding, "the search's end");

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsServer) Server.Dispose();
        DataHost.Delete(Folder);
    }
}
