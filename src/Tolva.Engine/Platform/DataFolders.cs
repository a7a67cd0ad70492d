namespace Tolva.Engine;

public static class DataFolders
{
    /// <summary>$XDG_DATA_HOME/tolva, else ~/.local/share/tolva (the platform's app data folder elsewhere).</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tolva");
        if (OperatingSystem.IsLinux())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "tolva");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "tolva");
    }
}
