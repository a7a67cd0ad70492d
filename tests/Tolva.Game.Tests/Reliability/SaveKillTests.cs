using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Tolva.Engine;
using Tolva.Tests.Data;
using Tolva.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tolva.Tests.Reliability;

/// <summary>
/// A separate process wins a level, flips the switches and logs an analytics event every frame
/// while it is killed with SIGKILL at random moments; every restart must find the progress it last
/// reported as saved, and no event the analytics SDK took may go missing from the journal or from
/// the collector the upload queue sends to.
/// </summary>
public class SaveKillTests(ITestOutputHelper output)
{
    /// <summary>What the harness printed so far, and what the files may hold.</summary>
    private sealed class Ledger
    {
        public int SavedLevel = 1;
        public int SavedPlays;
        public int HighestSetLevel = 1;
        public readonly Dictionary<int, string> SwitchesByPlays = new() { [0] = "sfx=1 vibration=1 music=0" };
        public int Checked;
        public int Saves;
        public readonly List<string> Accepted = new();

        public void Take(string line, int kill)
        {
            var fields = line.Split(' ');
            var values = fields.Skip(1).Select(f => f.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
            switch (fields[0])
            {
                case "loaded": Check(values, line, kill); break;
                case "set":
                    HighestSetLevel = int.Parse(values["level"]);
                    SwitchesByPlays[int.Parse(values["plays"])] = string.Join(' ', fields.Where(f => f.StartsWith("sfx=") || f.StartsWith("vibration=") || f.StartsWith("music=")));
                    break;
                case "saved":
                    SavedLevel = int.Parse(values["level"]);
                    SavedPlays = int.Parse(values["plays"]);
                    Saves++;
                    break;
                case "accepted": Accepted.Add(fields[1]); break;
                case "warning": Assert.Fail($"restart {kill}: {line}"); break;
                default: Assert.Fail($"restart {kill}: unexpected line '{line}'"); break;
            }
        }

        private void Check(Dictionary<string, string> loaded, string line, int kill)
        {
            var context = $"restart {kill} after saving level {SavedLevel}, plays {SavedPlays}: {line}";
            int level = int.Parse(loaded["level"]), plays = int.Parse(loaded["plays"]);
            Assert.True(level >= SavedLevel && level <= HighestSetLevel, context);
            Assert.True(level == 1 || int.Parse(loaded["coins"]) == level * 3, context); // level and coins are one record
            Assert.True(plays >= SavedPlays && SwitchesByPlays.ContainsKey(plays), context);
            Assert.True(line.Contains(SwitchesByPlays[plays]), context);
            Assert.True(loaded["leftovers"] == "0" && loaded["warnings"] == "0", context);
            Checked++;
        }
    }

    [Fact]
    public async Task Progress_and_switches_survive_being_killed_at_random_moments()
    {
        int kills = TestScale.Pick(quick: 60, full: 300);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var folder = DataHost.NewFolder();
        var ledger = new Ledger();
        var collected = new ConcurrentDictionary<string, int>();
        using var collector = new LoopbackServer(async c =>
        {
            using var body = new StreamReader(c.Request.InputStream);
            foreach (var line in (await body.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                collected.AddOrUpdate(JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!, 1, (_, n) => n + 1);
            await LoopbackServer.Reply(c, 200, "ok");
        });
        var clock = Stopwatch.StartNew();
        try
        {
            for (int kill = 1; kill <= kills; kill++)
            {
                using var child = StartHarness(folder, collector.Url("collect"));
                // Now and then the kill falls during start-up and loading, mostly in the middle of play.
                if (random.Next(10) == 0) Thread.Sleep(random.Next(250));
                else
                {
                    for (int saves = random.Next(6); saves >= 0; saves--)
                    {
                        // A harness that hangs fails the run (TimeoutException) rather than holding it up.
                        var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1)) ?? throw new InvalidOperationException(
                            $"seed {seed}: the harness ended by itself: {child.StandardError.ReadToEnd()}");
                        ledger.Take(line, kill);
                        if (!line.StartsWith("saved ")) saves++;
                    }
                    Thread.Sleep(random.Next(40));
                }
                child.Kill();
                child.WaitForExit();
                // A line the kill cut short has no line break yet; the text after the last break is dropped.
                var rest = child.StandardOutput.ReadToEnd().Split('\n');
                foreach (var line in rest[..^1]) ledger.Take(line, kill);
            }

            using (var run = new DataHost(folder))
            {
                Assert.InRange(Profile.Instance!.Level, ledger.SavedLevel, ledger.HighestSetLevel);
                Assert.True(Statistics.Instance!.PlayCount >= ledger.SavedPlays, $"seed {seed}");
                Assert.DoesNotContain(run.Host.Log.Recent, l => l.Level >= Engine.LogLevel.Warning);
            }
            var journal = Journal(folder, out int torn);
            var unjournalled = ledger.Accepted.Where(e => !journal.Contains(e)).ToList();
            Assert.True(unjournalled.Count == 0, $"seed {seed}: accepted events missing from the journal: {string.Join(", ", unjournalled.Take(10))}");
            long queued = DrainUploadQueue(folder, collector.Url("collect"));
            var unsent = ledger.Accepted.Where(e => !collected.ContainsKey(e)).ToList();
            Assert.True(unsent.Count == 0, $"seed {seed}: accepted events the collector never got: {string.Join(", ", unsent.Take(10))}; " +
                                           $"the runs' analytics warnings: {string.Join(" | ", AnalyticsWarnings(folder))}");
            Assert.True(ledger.Checked >= kills * 3 / 4, $"only {ledger.Checked} of {kills} restarts reported what they loaded");
            Assert.True(ledger.Saves >= kills, $"only {ledger.Saves} saves in {kills} runs: the kills did not fall in play");
            output.WriteLine($"kills {kills}, restarts checked {ledger.Checked}, saves reported {ledger.Saves}, " +
                             $"last level {ledger.SavedLevel}, events accepted {ledger.Accepted.Count}, " +
                             $"sent again after a kill {collected.Values.Sum() - collected.Count}, left in the queue at the end {queued} bytes, " +
                             $"torn journal lines {torn}, {clock.Elapsed.TotalSeconds:F1} s, seed {seed}");
        }
        finally
        {
            DataHost.Delete(folder);
        }
    }

    [Fact]
    public async Task A_second_game_on_the_same_folder_stops_at_once_touching_nothing_and_the_first_plays_on()
    {
        var folder = DataHost.NewFolder();
        using var collector = new LoopbackServer(c => LoopbackServer.Reply(c, 200, "ok"));
        var harnesses = new List<Process>();
        try
        {
            var first = StartHarness(folder, collector.Url("collect"));
            harnesses.Add(first);
            int savedLevel = await SavedLevelAfter(first, saves: 3);

            var second = StartHarness(folder, collector.Url("collect"));
            harnesses.Add(second);
            var said = second.StandardError.ReadToEndAsync();
            var loaded = second.StandardOutput.ReadToEndAsync();
            Assert.True(second.WaitForExit(20_000), "the second game did not stop");

            Assert.Equal(3, second.ExitCode);
            Assert.Contains("Another Tolva is running", await said);
            Assert.Equal("", await loaded);
            Assert.Equal([$"engine-{first.Id}.log"], Directory.GetFiles(folder, "engine-*.log").Select(Path.GetFileName));
            // The first never noticed: its progress goes on from where it was.
            int later = await SavedLevelAfter(first, saves: 3);
            Assert.True(later > savedLevel, $"level {later} after {savedLevel}");
            first.Kill();
            first.WaitForExit();
            using var next = new DataHost(folder);
            Assert.True(Profile.Instance!.Level >= later, $"level {Profile.Instance!.Level} loaded after {later} was saved");
        }
        finally
        {
            foreach (var harness in harnesses)
            {
                if (!harness.HasExited) harness.Kill();
                harness.WaitForExit();
                harness.Dispose();
            }
            DataHost.Delete(folder);
        }
    }

    /// <summary>Reads the harness's lines until it reported that many saves; answers the last saved level.</summary>
    private static async Task<int> SavedLevelAfter(Process harness, int saves)
    {
        int level = 0;
        while (saves > 0)
        {
            var line = await harness.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1))
                       ?? throw new InvalidOperationException($"the harness ended: {harness.StandardError.ReadToEnd()}");
            if (!line.StartsWith("saved ")) continue;
            level = int.Parse(line.Split(' ')[1].Split('=')[1]);
            saves--;
        }
        return level;
    }

    /// <summary>The event names of the analytics journal; lines that do not read are counted, not taken.</summary>
    private static HashSet<string> Journal(string folder, out int torn)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        torn = 0;
        foreach (var line in File.ReadAllLines(Path.Combine(folder, ServiceSdks.AnalyticsFile)))
        {
            try { names.Add(JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!); }
            catch (JsonException) { torn++; }
        }
        return names;
    }

    /// <summary>What the harness runs logged as analytics warnings (a batch the collector refused is dropped).</summary>
    private static IEnumerable<string> AnalyticsWarnings(string folder) =>
        Directory.GetFiles(folder, "engine-*.log").SelectMany(File.ReadLines)
            .Where(l => l.Contains("[Warning] Analytics", StringComparison.Ordinal)).Take(20);

    /// <summary>Sends what the queue still holds, as the next start would; returns how many bytes that was.</summary>
    private static long DrainUploadQueue(string folder, string collector)
    {
        using var host = new HeadlessHost(new EngineOptions { DataFolder = folder, RethrowExceptions = true, LogToConsole = false });
        var uploader = new AnalyticsUploader(collector, Path.Combine(folder, ServiceSdks.OutboxFile), host.Context, gatherSeconds: 0);
        long queued = uploader.PendingBytes;
        host.StepUntilReal(() => uploader.PendingBytes == 0 && uploader.InFlight is null, "the upload queue drained");
        return queued;
    }

    private static Process StartHarness(string folder, string collector)
    {
        // The test host runs under the dotnet host; the harness runs under the same one.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tolva.SaveHarness.dll"));
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(collector);
        return Process.Start(start)!;
    }
}
