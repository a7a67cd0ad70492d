using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>A data folder that outlives several engine runs, as a player's does.</summary>
public sealed class DataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tolva-data-" + Guid.NewGuid().ToString("N"));

    public string Preferences => System.IO.Path.Combine(Path, "preferences.json");

    public HeadlessHost Start(IUrlLauncher? launcher = null) =>
        new(new EngineOptions { DataFolder = Path, RethrowExceptions = true, LogToConsole = false, UrlLauncher = launcher });

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

public sealed class PreferenceTests : IDisposable
{
    private readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Values_survive_a_restart_written_once_per_frame_with_changes()
    {
        using (var host = _data.Start())
        {
            var prefs = host.Context.Preferences;
            prefs.SetInt("PlayCount", 3);
            prefs.SetInt("PlayCount", 4);
            prefs.SetFloat("tunning_speed", -61.5f);
            prefs.SetFloat("odd", float.NaN);
            host.StepFrame();
            Assert.Equal(1, prefs.WriteCount);
            host.StepFrames(3);
            Assert.Equal(1, prefs.WriteCount);
            prefs.SetInt("PlayCount", 4);
            host.StepFrame();
            Assert.Equal(1, prefs.WriteCount);
            prefs.SetInt("OPTION_SFX", 0);
            prefs.DeleteKey("nothing here");
            // Quitting saves what the last frame has not.
        }

        using (var host = _data.Start())
        {
            var prefs = host.Context.Preferences;
            Assert.Equal(4, prefs.GetInt("PlayCount"));
            Assert.Equal(-61.5f, prefs.GetFloat("tunning_speed"));
            Assert.True(float.IsNaN(prefs.GetFloat("odd")));
            Assert.True(prefs.HasKey("OPTION_SFX"));
            Assert.Equal(0, prefs.GetInt("OPTION_SFX", 1));
            Assert.Equal(7, prefs.GetInt("missing", 7));
            Assert.Equal(0f, prefs.GetFloat("PlayCount"));
        }
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{\"int\":{\"PlayCount\":4},\"float\":{\"a\"")]   // torn in the middle of a write
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"PlayCount\":\"four\"}}")]
    [InlineData("{\"int\":{\"PlayCount\":99999999999}}")]
    [InlineData("{\"int\":[1]}")]
    [InlineData("{\"float\":{\"x\":\"fast\"}}")]
    public void A_corrupt_file_gives_defaults_a_log_line_and_is_replaced(string content)
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(_data.Preferences, content);

        using (var host = _data.Start())
        {
            Assert.Equal(1, host.Context.Preferences.GetInt("PlayCount", 1));
            Assert.Contains(host.Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("preferences.json"));
            host.Context.Preferences.SetInt("PlayCount", 2);
        }
        Assert.NotEqual(content, File.ReadAllText(_data.Preferences));

        using (var host = _data.Start())
        {
            Assert.Equal(2, host.Context.Preferences.GetInt("PlayCount"));
            Assert.DoesNotContain(host.Log.Recent, l => l.Level == LogLevel.Warning);
        }
    }

    [Fact]
    public void A_corrupt_file_with_a_good_previous_copy_recovers_that_copy()
    {
        using (var host = _data.Start())
        {
            host.Context.Preferences.SetInt("PlayCount", 5);
            host.StepFrame();
            host.Context.Preferences.SetInt("PlayCount", 6);
        }
        File.WriteAllText(_data.Preferences, "{\"int\":{\"PlayCou");

        using (var host = _data.Start())
        {
            Assert.Equal(5, host.Context.Preferences.GetInt("PlayCount"));
            Assert.True(host.Log.Contains("recovered the previous copy"));
        }
        using (var host = _data.Start())
        {
            Assert.Equal(5, host.Context.Preferences.GetInt("PlayCount")); // written back as the main file
            Assert.DoesNotContain(host.Log.Recent, l => l.Level == LogLevel.Warning);
        }
    }

    [Fact]
    public void A_write_that_fails_is_logged_play_goes_on_and_the_next_change_saves()
    {
        using var host = _data.Start();
        var prefs = host.Context.Preferences;
        Directory.CreateDirectory(_data.Preferences); // the file's place is taken
        prefs.SetInt("PlayCount", 1);

        host.StepFrame();

        Assert.True(host.Log.Contains("Preferences cannot be written"));
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp"));
        Directory.Delete(_data.Preferences);
        prefs.SetInt("PlayCount", 2);
        host.StepFrame();
        Assert.Contains("\"PlayCount\": 2", File.ReadAllText(_data.Preferences));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_logged_once_and_retried_until_it_saves()
    {
        using var host = _data.Start();
        var prefs = host.Context.Preferences;
        Directory.CreateDirectory(_data.Preferences); // the file's place is taken
        for (int plays = 1; plays <= 5; plays++)
        {
            prefs.SetInt("PlayCount", plays);
            host.StepSeconds(1.5f);
        }
        Assert.Single(host.Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("Preferences cannot be written"));

        Directory.Delete(_data.Preferences);
        host.StepSeconds(1.5f); // no change, yet the waiting values are written

        Assert.Contains("\"PlayCount\": 5", File.ReadAllText(_data.Preferences));
    }
}

public sealed class WebOpenerTests : IDisposable
{
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public readonly List<Uri> Opened = new();
        public void Launch(Uri address) => Opened.Add(address);
    }

    private readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData("https://example.com/store?id=com.game", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("HTTPS://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=com.game", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]                     // a path reads as a file address
    [InlineData("https://example.com/; rm -rf ~", true)]   // handed over as one argument, never to a shell
    public void Only_http_and_https_addresses_are_opened_and_refusals_are_logged(string address, bool opens)
    {
        var launcher = new RecordingLauncher();
        using var host = _data.Start(launcher);
        Assert.Equal(opens, host.Context.App.OpenUrl(address));
        Assert.Equal(opens ? 1 : 0, launcher.Opened.Count);
        Assert.Equal(!opens, host.Log.Contains("Refused to open"));
    }

    [SkippableFact]
    public void The_desktop_opener_gets_the_address_as_one_argument_that_no_shell_reads()
    {
        if (OperatingSystem.IsWindows()) throw new SkipException("the recording opener is a shell script");
        Directory.CreateDirectory(_data.Path);
        var record = System.IO.Path.Combine(_data.Path, "arguments");
        var opener = System.IO.Path.Combine(_data.Path, "opener");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var host = _data.Start(new SystemUrlLauncher(opener));
        var address = "https://example.com/a b;id&$(id)`id`|x'\"";

        Assert.True(host.Context.App.OpenUrl(address));

        var deadline = DateTime.UtcNow.AddSeconds(RealTime.HangSeconds); // the opener is a process of its own
        while (!(File.Exists(record) && File.ReadAllLines(record).Length == 2) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        var lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        Assert.Equal(new Uri(address).AbsoluteUri, lines[1]); // a shell would have cut it at the first ; & or |
    }

    [SkippableFact]
    public void The_desktop_opener_gets_the_environment_without_the_games_settings()
    {
        if (OperatingSystem.IsWindows()) throw new SkipException("the recording opener is a shell script");
        Directory.CreateDirectory(_data.Path);
        var record = System.IO.Path.Combine(_data.Path, "environment");
        var opener = System.IO.Path.Combine(_data.Path, "opener");
        File.WriteAllText(opener, $"#!/bin/sh\nenv > '{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("TOLVA_PROBE_PASS_PHRASE", "secret");
        Environment.SetEnvironmentVariable("tolva_probe_lower", "secret");
        Environment.SetEnvironmentVariable("TOLVAPROBE_KEPT", "kept");
        try
        {
            new SystemUrlLauncher(opener, ChildEnvironment.SettingsPrefix("tolva")).Launch(new Uri("https://example.com/"));
            var deadline = DateTime.UtcNow.AddSeconds(RealTime.HangSeconds);
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            var names = File.ReadAllLines(record).Select(line => line.Split('=')[0]).ToList();
            Assert.DoesNotContain(names, n => n.StartsWith("TOLVA_", StringComparison.OrdinalIgnoreCase));
            Assert.Contains("TOLVAPROBE_KEPT", names);
            Assert.Contains("PATH", names);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TOLVA_PROBE_PASS_PHRASE", null);
            Environment.SetEnvironmentVariable("tolva_probe_lower", null);
            Environment.SetEnvironmentVariable("TOLVAPROBE_KEPT", null);
        }
    }

    [Fact]
    public void Quitting_one_run_leaves_the_next_run_clean()
    {
        using (var host = _data.Start())
        {
            host.Context.App.Quit();
            Assert.True(host.Context.App.QuitRequested);
            host.Context.Static<List<string>>().Add("left over");
        }
        using (var host = _data.Start())
        {
            Assert.False(host.Context.App.QuitRequested);
            Assert.False(host.Context.IsQuitting);
            Assert.Empty(host.Context.Static<List<string>>());
            Assert.Same(host.Context, EngineContext.Current);
        }
    }
}
