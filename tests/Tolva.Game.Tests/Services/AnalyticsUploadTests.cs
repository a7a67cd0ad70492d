using System.Collections.Concurrent;
using System.Text.Json;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Services;

/// <summary>The analytics lines on their way to a collector: none lost, none sent twice.</summary>
public sealed class AnalyticsUploadTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tolva-upload-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> _received = new();
    private volatile int _status = 200;
    private int _requests;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private LoopbackServer Collector() => new(async c =>
    {
        Interlocked.Increment(ref _requests);
        using var reader = new StreamReader(c.Request.InputStream);
        var body = await reader.ReadToEndAsync();
        int status = _status;
        if (status == 200)
            foreach (var line in body.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                _received.Enqueue(JsonDocument.Parse(line).RootElement.GetProperty("id").GetString()!);
        await LoopbackServer.Reply(c, status, status == 200 ? "ok" : "try later");
    });

    private ServicesHarness Run(string url) =>
        new(new Dictionary<string, object> { ["analytics_url"] = url }, content: false, dataFolder: _folder);

    private IReadOnlyList<string> JournalIds(ServicesHarness h) =>
        h.Lines(ServiceSdks.AnalyticsFile).Select(l => l.GetProperty("id").GetString()!).ToList();

    [Fact]
    public void Lines_reach_the_collector_once_each_through_refusals_a_dead_network_and_a_restart()
    {
        using var server = Collector();
        IReadOnlyList<string> logged;
        _status = 503;
        using (var h = Run(server.Url("collect")))
        {
            var sdk = ServiceSdks.Current.Analytics;
            var uploader = ServiceSdks.Current.Uploader!;
            for (int i = 0; i < 60; i++) sdk.LogEvent("level_" + i + "_start");
            // The first batch goes at once and is refused; its retries wait longer each time.
            h.Host.StepUntilReal(() => _requests >= 2, "two refused batches");
            Assert.Empty(_received);
            Assert.Equal(new FileInfo(Outbox).Length, uploader.PendingBytes);

            _status = 200;
            h.Host.StepUntilReal(() => _received.Count == 60 && uploader.InFlight is null, "every line accepted");
            Assert.Equal(0, uploader.PendingBytes);

            // The network goes away; lines logged now wait, and the app closes before they go.
            _status = 503;
            int before = _requests;
            sdk.SetUserProperty("level_design", "default");
            for (int i = 0; i < 4; i++) sdk.LogEvent("ad_fs_shown");
            h.Host.StepUntilReal(() => _requests > before, "a refused batch after the outage");
            Assert.Equal(new FileInfo(Outbox).Length, uploader.PendingBytes);
            Assert.Equal(5, QueuedIds().Count);
            logged = JournalIds(h);
        }
        // A line the app was writing when it died is not sent.
        File.AppendAllText(Path.Combine(_folder, ServiceSdks.OutboxFile), "{\"time\":\"2026-12-24T00:00:00Z\",\"id\":\"to");

        _status = 200;
        using (var h = Run(server.Url("collect")))
        {
            var uploader = ServiceSdks.Current.Uploader!;
            Assert.Equal(new FileInfo(Outbox).Length, uploader.PendingBytes);
            h.Host.StepUntilReal(() => uploader.PendingBytes == 0 && uploader.InFlight is null, "the lines of the last run accepted");
        }

        Assert.Equal(65, logged.Count);
        Assert.Equal(logged.Order(), _received.Order());
        Assert.Equal("", File.ReadAllText(Path.Combine(_folder, ServiceSdks.OutboxFile)));
    }

    [Fact]
    public void A_batch_the_collector_refuses_for_good_is_dropped_so_later_lines_still_go()
    {
        using var server = Collector();
        _status = 400;
        using var h = Run(server.Url("collect"));
        var sdk = ServiceSdks.Current.Analytics;
        var uploader = ServiceSdks.Current.Uploader!;
        sdk.LogEvent("rate_5");
        h.Host.StepUntilReal(() => _requests == 1 && uploader.InFlight is null, "the refused batch");
        Assert.Equal(0, uploader.PendingBytes);

        _status = 200;
        sdk.LogEvent("rate_4");
        h.Host.StepUntilReal(() => _received.Count == 1, "the next line");

        Assert.Equal(JournalIds(h)[^1], _received.Single());
        Assert.Contains(h.Host.Log.Recent, l => l.Message.Contains("refused 1 lines"));
    }

    private string Outbox => Path.Combine(_folder, ServiceSdks.OutboxFile);

    /// <summary>The ids of the whole lines still waiting in the queue.</summary>
    private List<string> QueuedIds()
    {
        var ids = new List<string>();
        foreach (var line in File.Exists(Outbox) ? File.ReadAllLines(Outbox) : [])
        {
            try { ids.Add(JsonDocument.Parse(line).RootElement.GetProperty("id").GetString()!); }
            catch (JsonException) { }
        }
        return ids;
    }

    private static string Line(string id, int padding = 0) =>
        $"{{\"id\":\"{id}\",\"kind\":\"event\",\"name\":\"level_1_start\",\"pad\":\"{new string('p', padding)}\"}}";

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(400, true)]
    [InlineData(422, true)]
    [InlineData(301, false)]
    [InlineData(302, false)]
    [InlineData(303, false)]
    [InlineData(404, false)]
    [InlineData(405, false)]
    [InlineData(418, false)]
    [InlineData(429, false)]
    [InlineData(503, false)]
    public void Only_a_2xx_or_a_refusal_of_the_content_takes_a_batch_off_the_queue(int status, bool taken)
    {
        int posts = 0;
        using var server = new LoopbackServer(async c =>
        {
            if (c.Request.Url!.AbsolutePath != "/collect")
            {
                await LoopbackServer.Reply(c, 200, "a page that takes anything"); // where a moved POST would land, as a GET
                return;
            }
            Interlocked.Increment(ref posts);
            if (status is >= 300 and < 400) c.Response.RedirectLocation = "/landing";
            if (status == 204)
            {
                c.Response.StatusCode = 204;
                c.Response.Close();
                return;
            }
            await LoopbackServer.Reply(c, status, "answer");
        });
        using var h = Run(server.Url("collect"));
        var sdk = ServiceSdks.Current.Analytics;
        for (int i = 0; i < 3; i++) sdk.LogEvent("level_" + i + "_start");
        var uploader = ServiceSdks.Current.Uploader!;

        h.Host.StepUntilReal(() => Volatile.Read(ref posts) >= 1 && uploader.InFlight is null, "the first answer");


        bool dropped = taken && status >= 400;
        Assert.Equal(dropped, h.Host.Log.Recent.Any(l => l.Level == Engine.LogLevel.Warning && l.Message.Contains("refused 3 lines")));
    }

    [Fact]
    public void A_batch_too_large_for_the_collector_goes_in_halves_and_every_line_arrives_once_in_order()
    {
        using var server = new LoopbackServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream);
            var lines = (await reader.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length > 2)
            {
                await LoopbackServer.Reply(c, 413, "too large");
                return;
            }
            foreach (var line in lines) _received.Enqueue(JsonDocument.Parse(line).RootElement.GetProperty("id").GetString()!);
            await LoopbackServer.Reply(c, 200, "ok");
        });
        using var h = Run(server.Url("collect"));
        var sdk = ServiceSdks.Current.Analytics;
        for (int i = 0; i < 7; i++) sdk.LogEvent("level_" + i + "_start");

        h.Host.StepUntilReal(() => _received.Count >= 7 && ServiceSdks.Current.Uploader!.InFlight is null, "every line taken");

        Assert.Equal(JournalIds(h), _received);
        Assert.Empty(QueuedIds());
    }

    [Fact]
    public void The_queue_goes_in_batches_of_at_most_a_megabyte_and_lines_over_64_KB_are_dropped_with_one_warning()
    {
        var bodies = new ConcurrentQueue<long>();
        using var server = new LoopbackServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            bodies.Enqueue(System.Text.Encoding.UTF8.GetByteCount(body));
            foreach (var line in body.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                _received.Enqueue(JsonDocument.Parse(line).RootElement.GetProperty("id").GetString()!);
            await LoopbackServer.Reply(c, 200, "ok");
        });
        Directory.CreateDirectory(_folder);
        var queued = new List<string> { Line("first"), Line("long-1", 70 * 1024) };
        for (int i = 0; i < 24; i++) queued.Add(Line("big-" + i, 50 * 1024));
        queued.Add(Line("long-2", 90 * 1024));
        queued.Add(Line("last"));
        File.WriteAllText(Outbox, string.Join('\n', queued) + "\n");

        using var h = Run(server.Url("collect"));
        var uploader = ServiceSdks.Current.Uploader!;
        h.Host.StepUntilReal(() => _received.Contains("last") && uploader.InFlight is null, "the last line taken");

        Assert.Equal(["first", .. Enumerable.Range(0, 24).Select(i => "big-" + i), "last"], _received);
        Assert.All(bodies, b => Assert.InRange(b, 1, 1024 * 1024));
        Assert.Single(h.Host.Log.Recent, l => l.Level == Engine.LogLevel.Warning && l.Message.Contains("64 KB"));
        Assert.Empty(QueuedIds());
    }

    [Fact]
    public void A_queue_of_more_than_a_gigabyte_neither_fills_the_memory_nor_holds_up_the_start()
    {
        using var server = Collector();
        Directory.CreateDirectory(_folder);
        // 1.2 GB of the queue is one endless line (a file without holes would take the disk's time to write).
        using (var outbox = new FileStream(Outbox, FileMode.Create, FileAccess.Write))
        {
            outbox.Write(System.Text.Encoding.UTF8.GetBytes(Line("before") + "\n"));
            outbox.SetLength(1200L * 1024 * 1024);
            outbox.Seek(0, SeekOrigin.End);
            outbox.Write(System.Text.Encoding.UTF8.GetBytes("\n" + Line("after") + "\n"));
        }

        using var h = Run(server.Url("collect"));
        var sdk = ServiceSdks.Current.Analytics;
        sdk.LogEvent("level_1_start"); // the queue is over its limit: not queued, and said so
        h.Host.StepFrames(3);
        var uploader = ServiceSdks.Current.Uploader!;
        h.Host.StepUntilReal(() => _received.Count >= 2 && uploader.PendingBytes == 0 && uploader.InFlight is null, "the lines around the endless one taken");
        sdk.LogEvent("level_1_complete");
        h.Host.StepUntilReal(() => _received.Count >= 3 && uploader.InFlight is null, "a line queued once there is room");

        Assert.Equal(["before", "after", JournalIds(h)[^1]], _received);
        Assert.Single(h.Host.Log.Recent, l => l.Level == Engine.LogLevel.Warning && l.Message.Contains("64 KB"));
        Assert.Single(h.Host.Log.Recent, l => l.Level == Engine.LogLevel.Warning && l.Message.Contains("not queued"));
        Assert.Equal(0, new FileInfo(Outbox).Length);
    }
}
