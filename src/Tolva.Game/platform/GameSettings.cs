using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The game's settings that must not live in code (keys, pass phrases, service addresses), typed
/// and with their defaults, over the settings the engine read at start (settings.json of the data
/// folder, then TOLVA_KEY environment variables in the desktop build, then the command line).
/// Add a key as one property here.
/// </summary>
public sealed class GameSettings(EngineSettings source)
{
    public GameSettings() : this(new EngineSettings()) { }

    public string SavePassphrase => Text("save_passphrase", "t0lv4Sv!");
    public string AdsAppKey => Text("ads_app_key", "85460dcd");
    public string StorePageUrl => Text("store_page_url", "https://play.google.com/store/apps/details?id=");
    /// <summary>The desktop build's own page for a rating, whole; empty falls back to the store page of the package.</summary>
    public string RatePageUrl => Text("rate_page_url", "https://pelorin.itch.io/tolva");
    public string RemoteConfigUrl => Text("remote_config_url", "");
    public string RemoteConfigFile => Text("remote_config_file", "");
    public float AdsFillRate => float.TryParse(Text("ads_fill_rate", "1"), System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 1f;
    public bool AdsFailShow => Flag("ads_fail_show");
    public bool AnalyticsUnavailable => Flag("analytics_unavailable");
    public string AnalyticsUrl => Text("analytics_url", "");

    /// <summary>Seconds the remote configuration's transport waits for the server.</summary>
    public float RemoteConfigTimeout => float.TryParse(Text("remote_config_timeout", "5"), System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0 ? Math.Min(t, 60f) : 5f;
    public IReadOnlyList<string> InstalledApps => Text("installed_apps", "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The settings of the running engine context.</summary>
    public static GameSettings Current
    {
        get
        {
            var context = EngineContext.Current;
            var holder = context.Static<Holder>();
            return holder.Settings ??= new GameSettings(context.Settings);
        }
    }

    public string Text(string key, string fallback) => source.Text(key, fallback);

    private bool Flag(string key) => Text(key, "false").Trim().ToLowerInvariant() is "true" or "1" or "yes";

    /// <summary>The settings of one file alone.</summary>
    public static GameSettings Load(string path, EngineLog log) => new(new EngineSettings(EngineSettings.ReadFile(path, log)));

    private sealed class Holder
    {
        public GameSettings? Settings;
    }
}
