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
            Assert.Equal(60, uploader.Pending);

            _status = 200;
            h.Host.StepUntilReal(() => _received.Count == 60 && uploader.InFlight is null, "every line accepted");
            Assert.Equal(0, uploader.Pending);

            // The network goes away; lines logged now wait, and the app closes before they go.
            _status = 503;
            int before = _requests;
            sdk.SetUserProperty("level_design", "default");
            for (int i = 0; i < 4; i++) sdk.LogEvent("ad_fs_shown");
            h.Host.StepUntilReal(() => _requests > before, "a refused batch after the outage");
            Assert.Equal(5, uploader.Pending);
            logged = JournalIds(h);
        }
        // A line the app was writing when it died is not sent.
        File.AppendAllText(Path.Combine(_folder, ServiceSdks.OutboxFile), "{\"time\":\"2026-12-24T00:00:00Z\",\"id\":\"to");

        _status = 200;
        using (var h = Run(server.Url("collect")))
        {
            var uploader = ServiceSdks.Current.Uploader!;
            Assert.Equal(5, uploader.Pending);
            h.Host.StepUntilReal(() => uploader.Pending == 0 && uploader.InFlight is null, "the lines of the last run accepted");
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
        Assert.Equal(0, uploader.Pending);

        _status = 200;
        sdk.LogEvent("rate_4");
        h.Host.StepUntilReal(() => _received.Count == 1, "the next line");

        Assert.Equal(JournalIds(h)[^1], _received.Single());
        Assert.Contains(h.Host.Log.Recent, l => l.Message.Contains("refused 1 lines"));
    }
}
