using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Build settings that must not live in code: keys, pass phrases and service addresses.
/// Read from settings.json in the data folder; every key can be overridden by the environment
/// variable TOLVA_KEY_IN_UPPER_SNAKE_CASE. A missing or malformed file gives the defaults.
/// </summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string SavePassphrase => Text("save_passphrase", "t0lv4Sv!");
    public string AdsAppKey => Text("ads_app_key", "85460dcd");
    public string StorePageUrl => Text("store_page_url", "https://play.google.com/store/apps/details?id=");
    public string RemoteConfigUrl => Text("remote_config_url", "");
    public string RemoteConfigFile => Text("remote_config_file", "");
    public float AdsFillRate => float.TryParse(Text("ads_fill_rate", "1"), System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 1f;
    public bool AdsFailShow => Flag("ads_fail_show");
    public bool AnalyticsUnavailable => Flag("analytics_unavailable");
    public string AnalyticsUrl => Text("analytics_url", "");

    /// <summary>Seconds the remote configuration's transport waits for the server.</summary>
    public float RemoteConfigTimeout => float.TryParse(Text("remote_config_timeout", "5"), System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0 ? Math.Min(t, 60f) : 5f;
    public IReadOnlyList<string> InstalledApps => Text("installed_apps", "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The settings of the running engine context, read once per run.</summary>
    public static GameSettings Current => EngineContext.Current.Static<Holder>().Get(EngineContext.Current);

    public string Text(string key, string fallback)
    {
        var env = Environment.GetEnvironmentVariable("TOLVA_" + key.ToUpperInvariant());
        if (env is not null) return env;
        return _values.TryGetValue(key, out var v) ? v : fallback;
    }

    private bool Flag(string key) => Text(key, "false").Trim().ToLowerInvariant() is "true" or "1" or "yes";

    public static GameSettings Load(string path, EngineLog log)
    {
        var settings = new GameSettings();
        if (!File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                settings._values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Array => string.Join(',', p.Value.EnumerateArray().Select(e => e.ToString())),
                    _ => p.Value.GetRawText(),
                };
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file '{path}' is unreadable ({e.Message}); using the defaults.");
            settings._values.Clear();
        }
        return settings;
    }

    private sealed class Holder
    {
        private GameSettings? _settings;
        public GameSettings Get(EngineContext context) =>
            _settings ??= Load(Path.Combine(context.DataFolder, "settings.json"), context.Log);
    }
}
