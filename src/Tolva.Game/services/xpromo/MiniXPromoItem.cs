using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// One promoted app of the cross-promotion configuration: its video (shipped with the game, or
/// downloaded into the local folder with a version file beside it) and where a tap leads.
/// </summary>
public sealed class MiniXPromoItem
{
    public const string EMBEDDED_FOLDER = "XPromo/Mini/";
    public const string VERSION_SUFFIX = ".version";

    public string? id;
    public string? packageName;
    public string? storeUrl;
    public string? file;
    public string? url;
    public string? title;
    public string? incentiveText;
    public int version;
    public int priority;

    /// <summary>Full path of the version file of a downloaded video; kept in memory only.</summary>
    public string? VersionFile { get; private set; }

    /// <summary>The video can be played now; kept in memory only.</summary>
    public bool Available { get; private set; }

    /// <summary>The item's "file" is not a plain name inside the local folder; it is never read, written or deleted.</summary>
    public bool FileRefused { get; private set; }

    public bool Embbeded => string.IsNullOrEmpty(url);

    public bool Active => priority > 0;

    /// <summary>Resolves the video's path and whether it can be played without a download.</summary>
    public void Init()
    {
        if (Embbeded)
        {
            file = EMBEDDED_FOLDER + file;
            Available = true;
            return;
        }
        if (LocalPath(file) is not { } path)
        {
            FileRefused = true;
            Available = false;
            EngineContext.Current.Log.Warning($"MiniXPromo: item '{id}' names its video file '{file}', which is not a plain file name; the item is left out.");
            return;
        }
        file = path;
        VersionFile = path + VERSION_SUFFIX;
        Available = File.Exists(path) && ReadVersion(VersionFile) is { } cached && cached >= version;
    }

    /// <summary>
    /// The path of a downloaded video named <paramref name="name"/> in the local folder, or null
    /// when the name would reach outside it (a separator, "..", a rooted path, invalid characters)
    /// or is not an ordinary file on every desktop (a device name Windows reserves, a name ending
    /// in a dot or a space, which Windows trims).
    /// </summary>
    public static string? LocalPath(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return null;
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        foreach (char c in name)
            if (char.IsControl(c)) return null;
        if (ReservedOnWindows(name)) return null;
        return MiniXPromoManager.MINI_XPROMO_DIRECTORY + name;
    }

    private static readonly HashSet<string> WindowsDeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM\u00B9", "COM\u00B2", "COM\u00B3",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT\u00B9", "LPT\u00B2", "LPT\u00B3",
    };

    // A device name stays a device with any extension ("nul.mp4") and with spaces before the dot.
    private static bool ReservedOnWindows(string name)
    {
        if (name.EndsWith('.') || name.EndsWith(' ')) return true;
        int dot = name.IndexOf('.');
        return WindowsDeviceNames.Contains((dot < 0 ? name : name[..dot]).TrimEnd(' '));
    }

    /// <summary>The decimal version held by a version file, or null when it is missing or holds no whole number.</summary>
    public static int? ReadVersion(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Downloads the video and records its version; reports the resulting <see cref="Available"/>.</summary>
    public IEnumerator Download(Action<bool> onComplete)
    {
        if (FileRefused || file is null || VersionFile is null)
        {
            onComplete(false);
            yield break;
        }
        // Gone first, so that an interrupted download leaves the item unavailable.
        TryFile(() => File.Delete(VersionFile));

        var request = EngineContext.Current.Http.GetBytesAsync(url!);
        yield return request;
        var result = request.Result;
        if (result.Ok)
        {
            TryFile(() =>
            {
                File.WriteAllBytes(file, result.Value!);
                File.WriteAllText(VersionFile, version.ToString(CultureInfo.InvariantCulture));
                Available = true;
            });
        }
        else
        {
            EngineContext.Current.Log.Info($"MiniXPromo: video of '{id}' not downloaded: {result.Error}");
        }
        onComplete(Available);
    }

    internal static void TryFile(Action action)
    {
        try { action(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The cross-promotion configuration: its list of items.</summary>
public sealed class MiniXPromoList
{
    public List<MiniXPromoItem>? items;

    /// <summary>
    /// Reads {"items":[{...}, ...]}. An absent key, or one of the wrong kind, leaves its field
    /// unset; unknown keys are ignored; text that is not JSON throws <see cref="JsonException"/>.
    /// </summary>
    public static MiniXPromoList? Parse(string json)
    {
        try { return Read(json); }
        // Escapes that leave half a surrogate pair in a key or a text: no JSON text either.
        catch (InvalidOperationException e) { throw new JsonException(e.Message, e); }
    }

    private static MiniXPromoList? Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var list = new MiniXPromoList();
        if (!doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array) return list;
        list.items = new List<MiniXPromoItem>();
        foreach (var e in items.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            list.items.Add(new MiniXPromoItem
            {
                id = Text(e, "id"),
                packageName = Text(e, "packageName"),
                storeUrl = Text(e, "storeUrl"),
                file = Text(e, "file"),
                url = Text(e, "url"),
                title = Text(e, "title"),
                incentiveText = Text(e, "incentiveText"),
                version = Number(e, "version"),
                priority = Number(e, "priority"),
            });
        }
        return list;
    }

    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;
}
