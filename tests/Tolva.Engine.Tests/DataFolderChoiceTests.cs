using Tolva.Engine;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class DataFolderChoiceTests
{
    private const string Home = "/home/ada";
    private const string AppData = "/appdata";

    private static string SpecialFolder(Environment.SpecialFolder folder) => folder switch
    {
        Environment.SpecialFolder.UserProfile => Home,
        Environment.SpecialFolder.ApplicationData => AppData,
        _ => throw new ArgumentException($"the data folder should not depend on {folder}"),
    };

    [Theory]
    [InlineData(DesktopKind.Xdg, null, "/home/ada/.local/share/tolva")]
    [InlineData(DesktopKind.Xdg, "/data/ada", "/data/ada/tolva")]
    [InlineData(DesktopKind.Xdg, "relative/share", "/home/ada/.local/share/tolva")]
    [InlineData(DesktopKind.Xdg, "  ", "/home/ada/.local/share/tolva")]
    [InlineData(DesktopKind.Windows, "/data/ada", "/appdata/Tolva")]
    [InlineData(DesktopKind.MacOS, "/data/ada", "/appdata/Tolva")]
    public void Each_desktop_gets_the_folder_of_its_convention(DesktopKind desktop, string? xdgDataHome, string expected)
    {
        string? Environment(string name) => name == "XDG_DATA_HOME" ? xdgDataHome : null;

        var folder = DataFolders.For(desktop, "tolva", Environment, SpecialFolder);

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }
}
