using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tolva.Desktop;

/// <summary>A rectangle of the desktop, in screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window was and how big, kept in the data folder between runs. A placement is used
/// again only where it still makes sense: large enough to play in, and with its title bar on one
/// of the monitors there are now (a monitor unplugged since must not leave the window out of reach).
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";
    public const int SmallestWidth = 180;
    public const int SmallestHeight = 320;

    // Enough of the title bar to grab the window by.
    private const int GrabMargin = 40;

    /// <summary>The placement saved in the folder, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string folder)
    {
        try
        {
            var placement = JsonSerializer.Deserialize(File.ReadAllText(Path.Combine(folder, FileName)), WindowPlacementJson.Default.WindowPlacement);
            return placement is { Width: >= SmallestWidth, Height: >= SmallestHeight } ? placement : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { return null; }
    }

    /// <summary>Writes the placement through a side file, so a cut-off write leaves the last one whole.</summary>
    public bool TrySave(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(path + ".tmp", path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether the window's top edge can be reached on one of the monitors.</summary>
    public bool IsReachableOn(IReadOnlyList<ScreenRect> monitors)
    {
        int grabX = X + Math.Min(GrabMargin, Width / 2);
        int grabY = Y + Math.Min(GrabMargin / 2, Height / 2);
        foreach (var m in monitors)
            if (m.Contains(grabX, grabY) || m.Contains(X + Width - Math.Min(GrabMargin, Width / 2), grabY)) return true;
        return false;
    }
}

/// <summary>The placement file's JSON, made when the game is built, so no reflection reads it.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
