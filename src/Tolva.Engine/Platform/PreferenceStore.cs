using System.Globalization;
using System.Text.Json;

namespace Tolva.Engine;

/// <summary>
/// Key-value store of integers and floats kept in a JSON file of the data folder.
/// Changes are written once at the end of the frame they were made in, atomically; a write that
/// fails is told once and tried again every second until it succeeds.
/// </summary>
public sealed class PreferenceStore
{
    private const double RetrySeconds = 1.0;
    private readonly string _path;
    private readonly EngineLog _log;
    private readonly Clock _clock;
    private readonly OnceWarning _failure;
    private double _retryAt;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private bool _dirty;

    internal PreferenceStore(string path, EngineLog log, Clock clock)
    {
        _path = path;
        _log = log;
        _clock = clock;
        _failure = new OnceWarning(log);
        Load();
    }

    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key) => _dirty |= _ints.Remove(key) | _floats.Remove(key);

    public void SaveIfChanged()
    {
        double now = _clock.RealtimeSinceStartup;
        if (!_dirty && !(_failure.Failing && now >= _retryAt)) return;
        _dirty = false;
        try
        {
            AtomicFile.WriteAllBytes(_path, Serialize());
            WriteCount++;
            _failure.Succeeded($"Preferences written again to '{_path}'.");
        }
        catch (Exception e)
        {
            // Whatever went wrong, play goes on.
            _failure.Failed($"Preferences cannot be written to '{_path}': {e.GetType().Name}: {e.Message}");
            _retryAt = now + RetrySeconds;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var (k, v) in _ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            // JSON has no NaN or infinity; those are kept as their invariant names.
            foreach (var (k, v) in _floats)
                if (float.IsFinite(v)) w.WriteNumber(k, v); else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        var read = AtomicFile.Read(_path, Parse);
        if (read.Value is { } values)
        {
            foreach (var (k, v) in values.Ints) _ints[k] = v;
            foreach (var (k, v) in values.Floats) _floats[k] = v;
        }
        if (read.FromBackup)
        {
            _log.Warning($"Preferences file '{_path}' is {(read.Failure is null ? "missing" : $"unreadable ({read.Failure.Message})")}; recovered the previous copy.");
            _dirty = true;
        }
        else if (read.Failure is not null)
        {
            _log.Warning($"Preferences file '{_path}' is unreadable ({read.Failure.Message}); starting from defaults.");
            _dirty = true;
        }
        SaveIfChanged();
    }

    private sealed record Values(Dictionary<string, int> Ints, Dictionary<string, float> Floats);

    private static Values Parse(string path)
    {
        var values = new Values(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not an object");
        if (root.TryGetProperty("int", out var ints))
            foreach (var entry in ints.EnumerateObject()) values.Ints[entry.Name] = entry.Value.GetInt32();
        if (root.TryGetProperty("float", out var floats))
            foreach (var entry in floats.EnumerateObject()) values.Floats[entry.Name] = ReadFloat(entry.Value);
        return values;
    }

    private static float ReadFloat(JsonElement value) => value.ValueKind == JsonValueKind.String
        ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : (float)value.GetDouble();
}
