using System.Text;
using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Where a desktop analytics stand-in writes: one JSON line per event, user property or user id,
/// appended to its own file in the data folder, and handed to the uploader when there is one.
/// A line: time (UTC, ISO 8601), id (unique, so a collector can drop a repeat), sdk, kind, name,
/// parameters and value when present. At <see cref="MaxFileBytes"/> the journal rolls over: its
/// lines move to NAME.1 (the lines there before are dropped) and the new file starts with a
/// "rolled_over" line that says how many. A file that cannot be written is told once.
/// </summary>
public sealed class AnalyticsJournal(string path, string sdk, EngineLog log, AnalyticsUploader? uploader = null)
{
    public const long MaxFileBytes = 1024 * 1024;
    private readonly JsonLinesFile _file = new(path);
    private readonly OnceWarning _failure = new(log);
    private long _length = -1;

    public string FilePath => _file.FilePath;

    /// <summary>The journal's lines before its last roll-over.</summary>
    public static string PreviousPath(string path) => path + ".1";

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
            if (_length < 0) _length = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            if (_length + Encoding.UTF8.GetByteCount(line) + 1 > MaxFileBytes) RollOver();
            _length += _file.Append(line);
            _failure.Succeeded($"Analytics: '{FilePath}' is written again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure.Failed($"Analytics: could not write '{FilePath}': {e.Message}; later failures are not told.");
            _length = -1;
        }
        uploader?.Enqueue(line);
    }

    private void RollOver()
    {
        var previous = PreviousPath(FilePath);
        int dropped = File.Exists(previous) ? File.ReadLines(previous).Count() : 0;
        File.Move(FilePath, previous, overwrite: true);
        var note = Line("rolled_over", null, [KeyValuePair.Create("moved_to", Path.GetFileName(previous)), KeyValuePair.Create("dropped_lines", dropped.ToString(System.Globalization.CultureInfo.InvariantCulture))], null);
        _length = _file.Append(note);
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
