using System.Text;
using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Where a desktop analytics stand-in writes: one JSON line per event, user property or user id,
/// appended to its own file in the data folder, and handed to the uploader when there is one.
/// A line: time (UTC, ISO 8601), id (unique, so a collector can drop a repeat), sdk, kind, name,
/// parameters and value when present.
/// </summary>
public sealed class AnalyticsJournal(string path, string sdk, EngineLog log, AnalyticsUploader? uploader = null)
{
    private readonly JsonLinesFile _file = new(path);

    public string FilePath => _file.FilePath;

    public void Event(string name, IEnumerable<KeyValuePair<string, string>>? parameters, double? value) =>
        Append("event", name, parameters, w => { if (value is { } v) w.WriteNumber("value", v); });

    public void UserProperty(string name, string value) => Append("user_property", name, null, w => w.WriteString("value", value));

    public void UserId(string id) => Append("user_id", null, null, w => w.WriteString("value", id));

    public void Note(string kind, string? name = null) => Append(kind, name, null, null);

    private void Append(string kind, string? name, IEnumerable<KeyValuePair<string, string>>? parameters, Action<Utf8JsonWriter>? extra)
    {
        string line = Line(kind, name, parameters, extra);
        try
        {
            _file.Append(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Analytics: could not write '{FilePath}': {e.Message}");
        }
        uploader?.Enqueue(line);
    }

    private string Line(string kind, string? name, IEnumerable<KeyValuePair<string, string>>? parameters, Action<Utf8JsonWriter>? extra)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteString("id", Guid.NewGuid().ToString("N"));
            w.WriteString("sdk", sdk);
            w.WriteString("kind", kind);
            if (name is not null) w.WriteString("name", name);
            if (parameters is not null)
            {
                w.WriteStartObject("parameters");
                foreach (var (key, value) in parameters) w.WriteString(key, value);
                w.WriteEndObject();
            }
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
