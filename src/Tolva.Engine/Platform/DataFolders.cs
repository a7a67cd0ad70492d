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

    public static string Default(string appName) => For(Current, appName, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// Windows: the roaming application-data folder (%APPDATA%\App). macOS: Application Support
    /// (~/Library/Application Support/App). Elsewhere $XDG_DATA_HOME/app, or ~/.local/share/app
    /// when that is unset or not an absolute path (the XDG rule for a relative value).
    /// </summary>
    public static string For(DesktopKind desktop, string appName, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (desktop is DesktopKind.Windows or DesktopKind.MacOS)
            return Path.Combine(specialFolder(Environment.SpecialFolder.ApplicationData), char.ToUpperInvariant(appName[0]) + appName[1..]);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
        return Path.Combine(specialFolder(Environment.SpecialFolder.UserProfile), ".local", "share", appName);
    }
}
