using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public class StartupJitProfileTests
{
    [Theory]
    [InlineData(DesktopKind.Xdg, null, "/home/ada/.cache/tolva")]
    [InlineData(DesktopKind.Xdg, "/var/cache/ada", "/var/cache/ada/tolva")]
    [InlineData(DesktopKind.Xdg, "relative/cache", "/home/ada/.cache/tolva")]   // a relative value is ignored, as XDG says
    [InlineData(DesktopKind.Windows, "/var/cache/ada", "/local/Tolva/Cache")]
    [InlineData(DesktopKind.MacOS, "/var/cache/ada", "/home/ada/Library/Caches/Tolva")]
    public void The_profile_lives_in_the_cache_folder_of_each_desktop_not_with_the_players_data(DesktopKind desktop, string? xdgCacheHome, string expected)
    {
        string? Environment(string name) => name == "XDG_CACHE_HOME" ? xdgCacheHome : null;
        string SpecialFolder(Environment.SpecialFolder folder) => folder switch
        {
            System.Environment.SpecialFolder.UserProfile => "/home/ada",
            System.Environment.SpecialFolder.LocalApplicationData => "/local",
            System.Environment.SpecialFolder.ApplicationData => "/roaming",
            _ => throw new ArgumentException($"no folder {folder} here"),
        };

        var folder = StartupJitProfile.FolderFor(desktop, "tolva", Environment, SpecialFolder);

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
        Assert.NotEqual(DataFolders.For(desktop, "tolva", Environment, SpecialFolder), folder);
    }
}
