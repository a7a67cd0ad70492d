using System.Text.Json;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Services;

/// <summary>The analytics journals on disk: bounded in size, and quiet about a file that keeps failing.</summary>
public sealed class AnalyticsJournalTests
{
    [Fact]
    public void A_journal_rolls_over_at_its_limit_and_says_in_one_line_how_many_lines_it_dropped()
    {
        using var h = new ServicesHarness(content: false);
        var sdk = ServiceSdks.Current.Analytics;
        var journal = Path.Combine(h.DataFolder, ServiceSdks.AnalyticsFile);
        var previous = journal + ".1";
        var padding = new string('p', 2000);
        int logged = 0;
        while (logged < 1300) sdk.LogEvent("level_1_start", [new Parameter("pad", padding + logged++)]);

        Assert.InRange(new FileInfo(journal).Length, 1, 1024 * 1024);
        Assert.InRange(new FileInfo(previous).Length, 1, 1024 * 1024);
        var kept = File.ReadLines(previous).Concat(File.ReadLines(journal)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var notes = kept.Where(l => l.GetProperty("kind").GetString() == "rolled_over").ToList();
        var events = kept.Where(l => l.GetProperty("kind").GetString() == "event").ToList();
        // The newest events are all there, in order, the oldest ones gone as the last note says.
        var pads = events.Select(e => int.Parse(e.GetProperty("parameters").GetProperty("pad").GetString()![padding.Length..])).ToList();
        Assert.Equal(Enumerable.Range(logged - pads.Count, pads.Count), pads);
        var last = JsonDocument.Parse(File.ReadLines(journal).First()).RootElement;
        Assert.Equal("rolled_over", last.GetProperty("kind").GetString());
        int dropped = int.Parse(last.GetProperty("parameters").GetProperty("dropped_lines").GetString()!);
        // Two roll-overs: the first dropped nothing, the second the oldest events.
        Assert.Equal(2, notes.Count);
        Assert.Equal(logged - pads.Count, dropped);
    }

    [Fact]
    public void A_journal_and_a_queue_that_cannot_be_written_are_told_once_each_not_at_every_event()
    {
        using var h = new ServicesHarness(new Dictionary<string, object> { ["analytics_url"] = "http://127.0.0.1:9/collect" }, content: false);
        Directory.CreateDirectory(Path.Combine(h.DataFolder, ServiceSdks.AnalyticsFile));
        Directory.CreateDirectory(Path.Combine(h.DataFolder, ServiceSdks.OutboxFile));
        var sdk = ServiceSdks.Current.Analytics;
        for (int i = 0; i < 40; i++) sdk.LogEvent("level_" + i + "_start");
        h.Host.StepFrames(5);

        var warnings = h.Host.Log.Recent.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Single(warnings, w => w.Contains(ServiceSdks.AnalyticsFile + "'"));
        Assert.Single(warnings, w => w.Contains(ServiceSdks.OutboxFile + "'"));
    }
}
