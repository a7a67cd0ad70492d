/*
 * Puts a file into a chosen state, appends to it through JsonLinesFile or AnalyticsJournal, and
 * reads it back from disk to see which lines still parse as JSON. xUnit builds a new instance for
 * each case, so every case works in its own temporary folder, which Dispose removes.
 */
using System.Text.Json;
using Xunit;

namespace Tolva.Tests.Reliability;

/// <summary>The analytics files after a power cut: a line cut short never swallows the next one.</summary>
public sealed class JsonLinesFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tolva-lines-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("{\"a\":1}\n", 1)]
    [InlineData("{\"a\":1}\n{\"b\":", 1)]
    [InlineData("{\"b\":", 0)]
    public void Lines_appended_after_any_ending_stand_on_lines_of_their_own(string? before, int wholeBefore)
    {
        string path = Path.Combine(_folder, "journal.jsonl");
        if (before is not null) File.WriteAllText(path, before);

        var file = new JsonLinesFile(path);
        file.Append("{\"n\":1}");
        file.Append("{\"n\":2}");

        var lines = File.ReadAllLines(path);
        // A cut-off start such as {"b": does not parse and is filtered out here. With one whole
        // line before it the count must be 1 + 2 = 3; an append glued to the fragment would lower
        // it.
        var whole = lines.Where(IsJson).ToList();
        Assert.Equal(wholeBefore + 2, whole.Count);
        Assert.Equal(["{\"n\":1}", "{\"n\":2}"], whole.TakeLast(2));
        // ReadAllLines hides a missing final line break, so the raw text is checked.
        Assert.EndsWith("\n", File.ReadAllText(path));
    }

    [Fact]
    public void An_event_logged_after_a_cut_off_journal_line_is_kept()
    {
        string path = Path.Combine(_folder, "analytics.jsonl");
        File.WriteAllText(path, "{\"time\":\"2026-12-24T00:00:00Z\",\"kind\":\"ev");
        var journal = new AnalyticsJournal(path, "analytics", new Tolva.Engine.EngineLog { WriteToConsole = false });

        journal.Event("level_1_start", null, null);

        var last = JsonDocument.Parse(File.ReadAllLines(path)[^1]).RootElement;
        Assert.Equal("level_1_start", last.GetProperty("name").GetString());
    }

    private static bool IsJson(string line)
    {
        try { using var _ = JsonDocument.Parse(line); return true; }
        catch (JsonException) { return false; }
    }
}
