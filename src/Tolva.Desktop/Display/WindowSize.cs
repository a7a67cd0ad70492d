using System.Globalization;

namespace Tolva.Desktop;

/// <summary>A window's size in pixels, written WIDTHxHEIGHT (for example 1080x1920).</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public static WindowSize Default => new(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);

    /// <summary>Reads WIDTHxHEIGHT; a size smaller than the window may be made is refused.</summary>
    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        int x = text?.IndexOf('x') ?? -1;
        if (x < 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            || width < WindowPlacement.SmallestWidth || height < WindowPlacement.SmallestHeight) return false;
        size = new WindowSize(width, height);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
