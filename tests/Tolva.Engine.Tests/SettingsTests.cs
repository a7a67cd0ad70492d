using Xunit;

namespace Tolva.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    // A name of this test's own, so the variables it sets reach no other run.
    private const string App = "settingsprobe";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        Directory.CreateDirectory(_folder);
        Environment.SetEnvironmentVariable("SETTINGSPROBE_FROM_ENV", "env");
        Environment.SetEnvironmentVariable("SETTINGSPROBE_BOTH", "env");
        Environment.SetEnvironmentVariable("SETTINGSPROBE_ALL", "env");
    }

    public void Dispose()
    {
        foreach (var key in new[] { "SETTINGSPROBE_FROM_ENV", "SETTINGSPROBE_BOTH", "SETTINGSPROBE_ALL" }) Environment.SetEnvironmentVariable(key, null);
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(true, "file", "env", "env", "line")]
    [InlineData(false, "file", "-", "file", "line")]
    public void Settings_come_from_the_file_then_the_environment_when_asked_then_explicit_values(
        bool environment, string fileOnly, string fromEnv, string both, string all)
    {
        File.WriteAllText(Path.Combine(_folder, "settings.json"), """{ "file_only": "file", "both": "file", "all": "file" }""");
        using var host = new HeadlessHost(new EngineOptions
        {
            AppName = App,
            DataFolder = _folder,
            LogToConsole = false,
            SettingsFromEnvironment = environment,
            Settings = new Dictionary<string, string> { ["all"] = "line" },
        });
        var settings = host.Context.Settings;

        // Read once at start: a later change of the file or the environment changes nothing.
        File.WriteAllText(Path.Combine(_folder, "settings.json"), """{ "file_only": "changed" }""");
        Environment.SetEnvironmentVariable("SETTINGSPROBE_FILE_ONLY", "changed");
        try
        {
            Assert.Equal([fileOnly, fromEnv, both, all], new[] { "file_only", "from_env", "both", "all" }.Select(k => settings.Text(k, "-")));
        }
        finally { Environment.SetEnvironmentVariable("SETTINGSPROBE_FILE_ONLY", null); }
        Assert.True(File.Exists(Path.Combine(_folder, App + ".log")));
    }

    [Fact]
    public void A_file_over_the_size_limit_gives_no_values_and_one_line_saying_so()
    {
        // Sound JSON, only too large: the limit, not a parse failure, turns it away.
        var padding = new string('a', 1024 * 1024);
        File.WriteAllText(Path.Combine(_folder, "settings.json"), $$"""{ "ad_key": "kept?", "padding": "{{padding}}" }""");
        using var host = new HeadlessHost(new EngineOptions { DataFolder = _folder, LogToConsole = false });
        Assert.Empty(host.Context.Settings.Values);
        var line = Assert.Single(host.Log.Recent, l => l.Level >= LogLevel.Warning);
        Assert.Contains("settings.json", line.Message);
        Assert.Contains("larger than", line.Message);
    }

    [Fact]
    public void A_malformed_file_gives_no_values_and_one_warning()
    {
        File.WriteAllText(Path.Combine(_folder, "settings.json"), "{ broken");
        using var host = new HeadlessHost(new EngineOptions { DataFolder = _folder, LogToConsole = false });
        Assert.Empty(host.Context.Settings.Values);
        Assert.Single(host.Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("settings.json"));
    }
}
