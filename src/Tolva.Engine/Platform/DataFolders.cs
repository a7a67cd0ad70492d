namespace Tolva.Engine;

/// <summary>The desktops whose conventions for an application's data folder differ.</summary>
public enum DesktopKind
{
    /// <summary>Linux and the other free desktops: the XDG base directories.</summary>
    Xdg,
    Windows,
    MacOS,
}

/// <summary>Where the game keeps its files when nobody says otherwise, by each desktop's convention.</summary>
public static class DataFolders
{
    public static DesktopKind Current =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Xdg;

    public static string Default() => For(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// Windows: the roaming application-data folder (%APPDATA%\Tolva). macOS: Application Support
    /// (~/Library/Application Support/Tolva). Elsewhere $XDG_DATA_HOME/tolva, or ~/.local/share/tolva
    /// when that is unset or not an absolute path (the XDG rule for a relative value).
    /// </summary>
    public static string For(DesktopKind desktop, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (desktop is DesktopKind.Windows or DesktopKind.MacOS)
            return Path.Combine(specialFolder(Environment.SpecialFolder.ApplicationData), "Tolva");
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tolva");
        return Path.Combine(specialFolder(Environment.SpecialFolder.UserProfile), ".local", "share", "tolva");
    }
}
