using System.Text;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The analytics SDKs' offline queue: lines wait in an outbox file of the data folder and go to
/// the collector in batches by HTTP POST (newline-separated JSON). A batch leaves the outbox only
/// once the collector accepted it, so lines survive a dead network and a closed app, and an
/// accepted batch is never sent again. One batch is in flight at a time; failures retry later,
/// waiting longer each time.
/// </summary>
public sealed class AnalyticsUploader
{
    public const int BatchSize = 50;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private const float FirstRetry = 2f;
    private const float LongestRetry = 60f;

    private readonly string _url;
    private readonly string _outbox;
    private readonly JsonLinesFile _outboxLines;
    private readonly EngineContext _context;
    private readonly float _gatherSeconds;
    private int _pending;
    private bool _scheduled;
    private float _retry = FirstRetry;

    /// <param name="gatherSeconds">How long a lone line waits for company before a batch goes out.</param>
    public AnalyticsUploader(string url, string outboxPath, EngineContext context, float gatherSeconds = 5f)
    {
        _url = url;
        _outbox = outboxPath;
        _outboxLines = new JsonLinesFile(outboxPath);
        _context = context;
        _gatherSeconds = gatherSeconds;
        _pending = ReadOutbox().Length;
        if (_pending > 0) Schedule(_gatherSeconds);
    }

    /// <summary>Lines not yet accepted by the collector.</summary>
    public int Pending => _pending;

    /// <summary>The batch on its way, if any (tests wait for it).</summary>
    public Task? InFlight { get; private set; }

    public void Enqueue(string line)
    {
        try
        {
            _outboxLines.Append(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Warning($"Analytics: could not queue a line in '{_outbox}': {e.Message}");
            return;
        }
        _pending++;
        if (InFlight is not null) return;
        if (_pending >= BatchSize) Send();
        else Schedule(_gatherSeconds);
    }

    private void Schedule(float seconds)
    {
        if (_scheduled) return;
        _scheduled = true;
        _context.Delayed.After(seconds, () =>
        {
            _scheduled = false;
            if (InFlight is null) Send();
        }, realTime: true);
    }

    private void Send()
    {
        var lines = ReadOutbox();
        _pending = lines.Length;
        if (lines.Length == 0) return;
        int count = Math.Min(BatchSize, lines.Length);
        var body = Encoding.UTF8.GetBytes(string.Join('\n', lines, 0, count) + "\n");
        InFlight = Post(body, count);
    }

    private async Task Post(byte[] body, int count)
    {
        var result = await _context.Http.PostAsync(_url, body, "application/x-ndjson", RequestTimeout);
        // Back on the main thread: nothing else touches the outbox while this runs.
        InFlight = null;
        if (result.Ok || IsRefusedForGood(result))
        {
            if (!result.Ok) _context.Log.Warning($"Analytics: the collector refused {count} lines ({result.Error}); they are dropped.");
            if (!DropFirst(count)) { Schedule(_retry); return; }
            _retry = FirstRetry;
            if (_pending >= BatchSize) Send();
            else if (_pending > 0) Schedule(_gatherSeconds);
            return;
        }
        _context.Log.Info($"Analytics: upload of {count} lines failed ({result.Error}); retrying in {_retry:0} s.");
        Schedule(_retry);
        _retry = Math.Min(LongestRetry, _retry * 2);
    }

    // A client error other than time-out or throttling will not change on a resend; keeping the
    // batch would block every later line behind it.
    private static bool IsRefusedForGood(HttpResult<string> result) =>
        result.Outcome == HttpOutcome.HttpError && result.Status is >= 400 and < 500 and not 408 and not 429;

    private bool DropFirst(int count)
    {
        try
        {
            var rest = ReadOutbox().Skip(count).ToArray();
            AtomicFile.WriteAllText(_outbox, rest.Length == 0 ? "" : string.Join('\n', rest) + "\n");
            _pending = rest.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Warning($"Analytics: could not update '{_outbox}': {e.Message}");
            return false;
        }
    }

    // A line cut short when the app died mid-write is not sent (the collector would refuse its batch).
    private static bool IsWholeLine(string line)
    {
        if (line.Length == 0) return false;
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(line);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private string[] ReadOutbox()
    {
        try
        {
            return File.Exists(_outbox) ? File.ReadAllLines(_outbox).Where(IsWholeLine).ToArray() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Log.Warning($"Analytics: could not read '{_outbox}': {e.Message}");
            return [];
        }
    }
}
