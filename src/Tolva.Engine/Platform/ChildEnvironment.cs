using System.Diagnostics;

namespace Tolva.Engine;

/// <summary>
/// The processes the game starts (the web opener, a font look-up) are not the game: they get the
/// environment without its own settings (<c>APPNAME_*</c>), which may hold a pass phrase or a key.
/// </summary>
public static class ChildEnvironment
{
    /// <summary>The prefix of an app's settings in the environment: "TOLVA_" for "tolva".</summary>
    public static string SettingsPrefix(string appName) => appName.ToUpperInvariant() + "_";

    public static void DropSettings(ProcessStartInfo start, string settingsPrefix)
    {
        var names = new List<string>();
        foreach (var name in start.Environment.Keys)
            if (name.StartsWith(settingsPrefix, StringComparison.OrdinalIgnoreCase)) names.Add(name);
        foreach (var name in names) start.Environment.Remove(name);
    }
}
