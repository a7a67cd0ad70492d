using System.Reflection;
using System.Runtime;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// .NET's multicore JIT: each start records the methods it compiled, and the next start compiles
/// them on a spare core before they are needed, instead of one by one on the window's thread. The
/// record lives in the machine's cache folder, apart from the player's data; losing it costs one
/// slower start. A build compiled ahead of time has nothing to record.
/// </summary>
public static class StartupJitProfile
{
    public static void Start(string folder)
    {
        // No home folder to find it in: a relative path would land wherever the game was started from.
        if (!Path.IsPathRooted(folder)) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        // One record per program: the game and the tools that host it compile different methods.
        ProfileOptimization.StartProfile(FileOf(Assembly.GetEntryAssembly()?.GetName().Name ?? "tolva"));
    }

    /// <summary>The record's file name for a program, in the cache folder.</summary>
    public static string FileOf(string program) => program + ".jitprofile";

    /// <summary>$XDG_CACHE_HOME/app (~/.cache/app when unset or relative); %LOCALAPPDATA%\App\Cache on Windows; ~/Library/Caches/App on macOS.</summary>
    public static string DefaultFolder(string appName) => FolderFor(DataFolders.Current, appName, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    public static string FolderFor(DesktopKind desktop, string appName, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        string title = char.ToUpperInvariant(appName[0]) + appName[1..];
        if (desktop is DesktopKind.Windows) return Path.Combine(specialFolder(Environment.SpecialFolder.LocalApplicationData), title, "Cache");
        if (desktop is DesktopKind.MacOS) return Path.Combine(specialFolder(Environment.SpecialFolder.UserProfile), "Library", "Caches", title);
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
        return Path.Combine(specialFolder(Environment.SpecialFolder.UserProfile), ".cache", appName);
    }
}
