using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>Where the desktop's remote configuration comes from.</summary>
public sealed record RemoteConfigSource
{
    /// <summary>Address of the document (http or https); empty for none.</summary>
    public string Url { get; init; } = "";

    /// <summary>A local document used instead of the address; relative paths are in the data folder.</summary>
    public string File { get; init; } = "";

    /// <summary>The transport's own limit, so a dead server cannot hold the start-up.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The remote-configuration SDK on the desktop. The document is one flat JSON object from key to
/// value (numbers, booleans, texts), fetched over HTTP or read from a local file. A document that
/// is not such an object is a failed fetch; a key whose value is anything else is left out.
/// Activated values are kept in the data folder and are the active ones at the next start, so a
/// failed fetch still answers the last good values. Without an address the fetch fails quietly.
/// </summary>
public sealed class DesktopRemoteConfig : IRemoteConfigSdk
{
    public const string CacheFileName = "remote_config_cache.json";
    private const long MaxDocumentBytes = 256 * 1024;
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly RemoteConfigSource _source;
    private readonly EngineContext _context;
    private readonly string _cachePath;
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, object> _active;
    private volatile Dictionary<string, object>? _fetched;

    public DesktopRemoteConfig(RemoteConfigSource source, EngineContext context)
    {
        _source = source;
        _context = context;
        _cachePath = Path.Combine(context.DataFolder, CacheFileName);
        _active = ReadCache();
    }

    public void SetDefaults(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        foreach (var (key, value) in defaults) _defaults[key] = value;
    }

    public async Task<bool> FetchAsync()
    {
        string? document = await ReadDocument().ConfigureAwait(false);
        if (document is null) return false;
        var values = Parse(document, out var error);
        if (values is null)
        {
            _context.Log.Warning($"Remote configuration: the document is not a flat JSON object ({error}); the fetch failed.");
            return false;
        }
        _fetched = values;
        return true;
    }

    public bool Activate()
    {
        var fetched = Interlocked.Exchange(ref _fetched, null);
        if (fetched is null) return false;
        _active = fetched;
        WriteCache(fetched);
        return true;
    }

    public ConfigValue GetValue(string key)
    {
        _defaults.TryGetValue(key, out var registered);
        if (_active.TryGetValue(key, out var value)) return ConfigValue.Of(value, registered, ValueSource.RemoteValue);
        if (registered is not null) return ConfigValue.Of(registered, null, ValueSource.DefaultValue);
        return new ConfigValue(null, false, null, ValueSource.StaticValue);
    }

    private async Task<string?> ReadDocument()
    {
        if (_source.File.Length > 0)
        {
            var path = Path.Combine(_context.DataFolder, _source.File);
            try
            {
                if (new FileInfo(path).Length > MaxDocumentBytes)
                {
                    _context.Log.Warning($"Remote configuration: '{path}' is larger than {MaxDocumentBytes} bytes; the fetch failed.");
                    return null;
                }
                return Decode(await System.IO.File.ReadAllBytesAsync(path).ConfigureAwait(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _context.Log.Warning($"Remote configuration: could not read '{path}': {e.Message}");
                return null;
            }
        }
        if (_source.Url.Length == 0) return null;
        var result = await _context.Http.GetBytesAsync(_source.Url, _source.Timeout, MaxDocumentBytes).ConfigureAwait(false);
        if (result.Ok) return Decode(result.Value!);
        _context.Log.Warning($"Remote configuration: fetch from '{_source.Url}' failed: {result.Error}");
        return null;
    }

    // JSON is UTF-8 whatever the server claims; a byte that is not would be kept as U+FFFD and cached.
    private string? Decode(byte[] bytes)
    {
        try
        {
            var text = StrictUtf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (System.Text.DecoderFallbackException)
        {
            _context.Log.Warning("Remote configuration: the document is not UTF-8 text; the fetch failed.");
            return null;
        }
    }

    /// <summary>The values of a flat JSON object; null (with the reason) when the document is not one.</summary>
    public static Dictionary<string, object>? Parse(string document, out string error)
    {
        error = "";
        try
        {
            using var json = JsonDocument.Parse(document);
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the top level is {json.RootElement.ValueKind}";
                return null;
            }
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var property in json.RootElement.EnumerateObject())
            {
                object? value = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    // Kept as written, so that a long integer loses nothing on its way to a typed read.
                    JsonValueKind.Number => new RawNumber(property.Value.GetRawText()),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => null,
                };
                if (value is not null) values[property.Name] = value;
            }
            return values;
        }
        // A key or text whose escapes leave half a surrogate pair is not text either.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    private Dictionary<string, object> ReadCache()
    {
        try
        {
            if (System.IO.File.Exists(_cachePath) && Parse(System.IO.File.ReadAllText(_cachePath), out _) is { } cached) return cached;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Warning($"Remote configuration: could not read the cache '{_cachePath}': {e.Message}");
        }
        return new Dictionary<string, object>(StringComparer.Ordinal);
    }

    private void WriteCache(Dictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case bool b: w.WriteBoolean(key, b); break;
                    case RawNumber n: w.WritePropertyName(key); w.WriteRawValue(n.Text); break;
                    default: w.WriteString(key, value.ToString()); break;
                }
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(_cachePath, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Warning($"Remote configuration: could not keep the values in '{_cachePath}': {e.Message}");
        }
    }
}

/// <summary>A number as the document wrote it.</summary>
public sealed record RawNumber(string Text)
{
    public override string ToString() => Text;
}
