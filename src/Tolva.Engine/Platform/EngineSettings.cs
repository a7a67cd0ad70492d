using System.Collections;
using System.Text.Json;

namespace Tolva.Engine;

/// <summary>
/// The run's settings as text by key, read once when the engine starts: settings.json of the
/// data folder, then the environment (<c>APPNAME_KEY</c> for the key "key", when the host asks
/// for it), then explicit values (the command line, or a test's own). Later sources win. A
/// missing file gives nothing; a malformed one, or one over <see cref="MaxFileBytes"/>, gives
/// nothing and one warning.
/// </summary>
public sealed class EngineSettings
{
    public const string FileName = "settings.json";

    /// <summary>A settings file is a few lines; anything near this size is not one, and is never read whole.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    private readonly Dictionary<string, string> _values;

    public EngineSettings(IReadOnlyDictionary<string, string>? values = null) =>
        _values = values is null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The value of a key, or the fallback when no source set it.</summary>
    public string Text(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    public static EngineSettings Read(string dataFolder, EngineLog log, string? environmentPrefix, IReadOnlyDictionary<string, string>? overrides)
    {
        var values = ReadFile(Path.Combine(dataFolder, FileName), log);
        if (environmentPrefix is not null)
            foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
                if (e.Key is string name && name.StartsWith(environmentPrefix, StringComparison.Ordinal) && e.Value is string value)
                    values[name[environmentPrefix.Length..].ToLowerInvariant()] = value;
        if (overrides is not null)
            foreach (var (key, value) in overrides) values[key] = value;
        return new EngineSettings(values);
    }

    /// <summary>The keys of a settings file; lists become comma-separated text.</summary>
    public static Dictionary<string, string> ReadFile(string path, EngineLog log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxFileBytes)
            {
                log.Warning($"Settings file '{path}' is larger than {MaxFileBytes / 1024} KB ({stream.Length} bytes); using the defaults.");
                return values;
            }
            using var doc = JsonDocument.Parse(stream);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Array => string.Join(',', p.Value.EnumerateArray().Select(e => e.ToString())),
                    _ => p.Value.GetRawText(),
                };
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file '{path}' is unreadable ({e.Message}); using the defaults.");
            values.Clear();
        }
        return values;
    }
}
