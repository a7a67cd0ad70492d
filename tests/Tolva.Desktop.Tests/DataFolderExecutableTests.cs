using System.Collections.Concurrent;
using System.Text;
using Tolva;
using Tolva.TestSupport;

namespace Tolva.Desktop.Tests;

/// <summary>The real executable under Xvfb on a data folder that is nearly full, taken by another game, or holds a huge upload queue.</summary>
public sealed class DataFolderExecutableTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-folder-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_plays_and_ends_as_usual()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        using var disk = SmallDisk.TryMount(64, out var whyNot);
        Skip.If(disk is null, whyNot);
        Directory.CreateDirectory(_folder);
        // A run before filled the folder as a player's would be.
        var earlier = DesktopProcess.Run(["--data-dir", disk.Path, "--screenshot", Path.Combine(_folder, "earlier.png"), "--frames", "30"], underXvfb: true);
        Assert.True(earlier.ExitCode == 0, $"exit {earlier.ExitCode}: {earlier.Errors}");
        // Its log went, the rest of the room went to something else.
        foreach (var log in Directory.GetFiles(disk.Path, GameStartup.LogFileName + "*")) File.Delete(log);
        disk.Fill();
        var png = Path.Combine(_folder, "shot.png");

        // Ten seconds of the autoplay player winning levels: saves, analytics lines, log lines.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = DesktopProcess.Run(["--data-dir", disk.Path, "--autoplay", "--level", "2", "--screenshot", png, "--frames", "600"], underXvfb: true);
        var said = (result.Output + result.Errors).Split('\n');
        output.WriteLine($"full disk: exit {result.ExitCode} after {clock.Elapsed.TotalSeconds:F1} s, " +
                         $"{said.Count(l => l.Contains("[Warning]") && l.Contains("cannot be"))} warnings of files that cannot be written, " +
                         $"{said.Count(l => l.Contains("[Warning] Win"))} levels won");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        Assert.DoesNotContain("Unhandled exception", result.Output + result.Errors);
        Assert.True(File.Exists(png), "no capture: the run did not get to its end");
        Assert.Contains("cannot be", result.Output + result.Errors); // it did meet the full disk
    }

    [SkippableFact]
    public void A_second_game_on_the_same_folder_says_so_and_exits_touching_nothing()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        var data = Path.Combine(_folder, "data");
        var log = Path.Combine(data, GameStartup.LogFileName);
        using var first = DesktopProcess.Start(["--data-dir", data, "--level", "5"]);
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!DesktopProcess.ReadShared(log).Contains("[Warning] Start") && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.True(DesktopProcess.ReadShared(log).Contains("[Warning] Start"), "the first game's play field never started");
            // The first game's social analytics journal comes with its level start, on a timer of the service's own.
            var journal = Path.Combine(data, ServiceSdks.SocialAnalyticsFile);
            while (!File.Exists(journal) && DateTime.UtcNow < deadline) Thread.Sleep(100);
            var logBefore = DesktopProcess.ReadShared(log);
            var filesBefore = Directory.GetFiles(data).Select(Path.GetFileName).Order().ToList();
            var png = Path.Combine(_folder, "second.png");

            var clock = System.Diagnostics.Stopwatch.StartNew();
            var second = DesktopProcess.Run(["--data-dir", data, "--level", "2", "--screenshot", png, "--frames", "30"], underXvfb: true);

            Assert.Equal(1, second.ExitCode);
            Assert.Contains("Another Tolva is running with the data folder", second.Errors);
            Assert.False(File.Exists(png), "the second game ran");
            Assert.StartsWith(logBefore, DesktopProcess.ReadShared(log)); // the first's log goes on, not emptied or moved
            Assert.Equal(filesBefore, Directory.GetFiles(data).Select(Path.GetFileName).Order().ToList());
            Assert.False(first.HasExited, "the first game ended");
            output.WriteLine($"second game: exit {second.ExitCode} after {clock.Elapsed.TotalSeconds:F1} s (xvfb-run included): {second.Errors.Trim()}");
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    [SkippableFact]
    public void With_an_upload_queue_of_more_than_a_gigabyte_the_game_starts_and_sends_the_queue()
    {
        Skip.IfNot(DesktopProcess.HasXvfbRun, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb).");
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var arrived = new ConcurrentDictionary<string, double>();
        var received = new ConcurrentQueue<string>();
        using var collector = new LoopbackServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream);
            foreach (var line in (await reader.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                received.Enqueue(line);
                arrived.TryAdd(line.Contains("\"after\"") ? "after" : "other", clock.Elapsed.TotalSeconds);
            }
            await LoopbackServer.Reply(c, 200, "ok");
        });
        // 1.2 GB of the queue is one endless line between two whole ones (a file with a hole takes no disk).
        using (var outbox = new FileStream(Path.Combine(data, "analytics_outbox.jsonl"), FileMode.Create, FileAccess.Write))
        {
            outbox.Write(Encoding.UTF8.GetBytes("{\"id\":\"before\",\"kind\":\"event\",\"name\":\"level_1_start\"}\n"));
            outbox.SetLength(1200L * 1024 * 1024);
            outbox.Seek(0, SeekOrigin.End);
            outbox.Write(Encoding.UTF8.GetBytes("\n{\"id\":\"after\",\"kind\":\"event\",\"name\":\"level_1_start\"}\n"));
        }
        var png = Path.Combine(_folder, "shot.png");

        clock.Restart();
        var result = DesktopProcess.Run(["--data-dir", data, "--set", $"analytics_url={collector.Url("collect")}", "--screenshot", png, "--frames", "900"], underXvfb: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var log = DesktopProcess.ReadShared(Path.Combine(data, GameStartup.LogFileName));
        Assert.Contains("[Warning] Start", log); // the title card gave way to the play field
        Assert.DoesNotContain("OutOfMemory", log);
        Assert.Contains(received, l => l.Contains("\"before\""));
        Assert.Contains(received, l => l.Contains("\"after\""));
        var stamps = log.Split('\n').Where(l => l.Length > 12).Select(l => (Time: TimeSpan.Parse(l[..12]), Line: l)).ToList();
        var start = stamps.First(s => s.Line.Contains("[Warning] Start")).Time - stamps[0].Time;
        output.WriteLine($"1.2 GB queue: play field started {start.TotalSeconds:F2} s after the first log line, " +
                         $"the line after the endless one reached the collector {arrived["after"]:F1} s after launch, the run ended after {clock.Elapsed.TotalSeconds:F1} s");
    }

}
