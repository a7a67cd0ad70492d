using System.Reflection;
using System.Text;
using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The header of a replay: the build that recorded it, the run's seed and launch options, the
/// settings that shape play (never the pass phrase or the ad key), and the state the run started
/// from (the player's record, preferences, the last remote values). A replay starts from that
/// state in a folder of its own and plays the recorded frames: it ends on the same frame with the
/// same save and the same analytics events in the same order.
/// </summary>
public sealed record GameReplay
{
    /// <summary>Settings a replay leaves out: secrets, and the outside services a repeatable run does without.</summary>
    private static readonly HashSet<string> LeftOut = new(StringComparer.Ordinal)
    {
        "save_passphrase", "ads_app_key", "remote_config_url", "remote_config_file", "analytics_url",
    };

    private const string PreferencesFile = "preferences.json";

    public required string Version { get; init; }
    public required int Seed { get; init; }
    public int? Level { get; init; }
    public string? Skin { get; init; }
    public bool Autoplay { get; init; }
    public float AutoplayReaction { get; init; }
    public bool Ball { get; init; }
    public bool Screens { get; init; } = true;
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>The player's saved record as its JSON text, or null for a fresh profile.</summary>
    public string? Profile { get; init; }
    public string? Preferences { get; init; }
    public string? RemoteValues { get; init; }

    /// <summary>This build's version; a replay plays back exactly only on the build that recorded it.</summary>
    public static string CurrentVersion =>
        typeof(GameReplay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The launch options a recorded run and its replay both play with.</summary>
    public GameLaunchOptions LaunchOptions => new()
    {
        Seed = Seed, Level = Level, Skin = Skin, Autoplay = Autoplay, AutoplayReaction = AutoplayReaction, Ball = Ball, Screens = Screens, Repeatable = true,
    };

    /// <summary>What a run about to start in <paramref name="context"/> records: its options and the data folder's state now.</summary>
    public static GameReplay Capture(EngineContext context, GameLaunchOptions options, int seed) => new()
    {
        Version = CurrentVersion,
        Seed = seed,
        Level = options.Level,
        Skin = options.Skin,
        Autoplay = options.Autoplay,
        AutoplayReaction = options.AutoplayReaction,
        Ball = options.Ball,
        Screens = options.Screens,
        Settings = context.Settings.Values.Where(kv => !LeftOut.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal),
        Profile = SavedRecord(context),
        Preferences = ReadText(Path.Combine(context.DataFolder, PreferencesFile)),
        RemoteValues = ReadText(Path.Combine(context.DataFolder, DesktopRemoteConfig.CacheFileName)),
    };

    /// <summary>Why this build cannot play the replay back exactly, or null when it can.</summary>
    public string? Refusal =>
        Version == CurrentVersion ? null
            : $"This replay was recorded by Tolva {Version}; this is Tolva {CurrentVersion}, which cannot play it back exactly. Play it with the build that recorded it.";

    /// <summary>Writes the starting state into an empty data folder, before an engine is made on it.</summary>
    public void Prepare(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        if (Directory.EnumerateFileSystemEntries(dataFolder).Any())
            throw new IOException($"A replay starts from its own state: '{dataFolder}' is not empty.");
        File.WriteAllText(Path.Combine(dataFolder, EngineSettings.FileName), JsonSerializer.Serialize(Settings, ReplayJson.Default.IReadOnlyDictionaryStringString));
        if (Preferences is not null) File.WriteAllText(Path.Combine(dataFolder, PreferencesFile), Preferences);
        if (RemoteValues is not null) File.WriteAllText(Path.Combine(dataFolder, DesktopRemoteConfig.CacheFileName), RemoteValues);
        // Without the pass phrase in the settings, the game reads the save with the built-in one.
        if (Profile is not null)
            File.WriteAllText(Path.Combine(dataFolder, Tolva.Profile.SAVE_FILE.TrimStart('/')), Security.Encrypt(Profile, new GameSettings().SavePassphrase));
    }

    public string ToJson() => JsonSerializer.Serialize(this, ReplayJson.Default.GameReplay);

    /// <summary>The header read back, or null when it is not one.</summary>
    public static GameReplay? FromJson(string json)
    {
        try { return JsonSerializer.Deserialize(json, ReplayJson.Default.GameReplay); }
        catch (JsonException) { return null; }
    }

    /// <summary>The player's record as the game last saved it (decoded), or null when there is none to read.</summary>
    public static string? SavedRecord(EngineContext context)
    {
        var path = Path.Combine(context.DataFolder, Tolva.Profile.SAVE_FILE.TrimStart('/'));
        var text = ReadText(path);
        if (text is null) return null;
        try { return UserDataJson.Write(UserDataJson.Read(Security.Decrypt(text, GameSettings.Current.SavePassphrase))); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }

    private static string? ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(GameReplay))]
[System.Text.Json.Serialization.JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
internal sealed partial class ReplayJson : System.Text.Json.Serialization.JsonSerializerContext;
