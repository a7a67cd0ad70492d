using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>Saves what the window shows as a PNG at the window's size.</summary>
public static class Screenshots
{
    /// <summary>Call after drawing and before the frame is shown.</summary>
    public static bool SaveWindow(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, full); }
        finally { Raylib.UnloadImage(image); }
    }

    public static string NextPath(string dataFolder) =>
        Path.Combine(dataFolder, "screenshots", $"tolva-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
