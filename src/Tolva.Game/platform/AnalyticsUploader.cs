using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The analytics SDKs' offline queue: lines wait in an outbox file of the data folder and go to
/// the collector in batches by HTTP POST (newline-separated JSON). The outbox is read as a stream
/// on a worker thread, a batch at a time from the position of the first line not yet taken (kept
/// in NAME.sent), so a queue of any size neither fills the memory nor holds up a frame; once
/// everything is taken the outbox is emptied. A batch leaves the queue only when the collector
/// took it (a 2xx answer from the address posted to) or refused its content (400, 422); a 413
/// halves the batches; any other answer keeps it, and it is sent again later, waiting longer each
/// time. Lines are kept until taken, so they survive a dead network and a closed app; a batch
/// taken just before the app died may be sent again (each line has an id for the collector).
/// </summary>
public sealed class AnalyticsUploader
{
    public const int BatchSize = 50;
    public const int MaxBatchBytes = 1024 * 1024;
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>While the queue holds this much, new lines are not queued (an offline week must not fill the disk).</summary>
    public const long MaxQueueBytes = 8L * 1024 * 1024;

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private const float FirstRetry = 2f;
    private const float LongestRetry = 60f;

    private readonly string _url;
    private readonly string _outbox;
    private readonly string _positionPath;
    private readonly JsonLinesFile _outboxLines;
    private readonly EngineContext _context;
    private readonly float _gatherSeconds;
    private readonly OnceWarning _queueFailure;
    private readonly OnceWarning _positionFailure;
    private long _length;
    private long _sent;
    private bool _insideLongLine;
    private int _newLines;
    private int _batchLines = BatchSize;
    private int _notQueued;
    private bool _toldLongLines;
    private bool _scheduled;
    private float _retry = FirstRetry;

    /// <param name="gatherSeconds">How long a lone line waits for company before a batch goes out.</param>
    public AnalyticsUploader(string url, string outboxPath, EngineContext context, float gatherSeconds = 5f)
    {
        _url = url;
        _outbox = outboxPath;
        _positionPath = outboxPath + ".sent";
        _outboxLines = new JsonLinesFile(outboxPath);
        _context = context;
        _gatherSeconds = gatherSeconds;
        _queueFailure = new OnceWarning(context.Log);
        _positionFailure = new OnceWarning(context.Log);
        try
        {
            _outboxLines.CloseCutLine();
            _length = File.Exists(_outbox) ? new FileInfo(_outbox).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _queueFailure.Failed($"Analytics: could not open the queue '{_outbox}': {e.Message}");
        }
        _sent = ReadPosition();
        if (PendingBytes > 0) Schedule(_gatherSeconds);
    }

    /// <summary>Bytes of the queue the collector has not taken yet.</summary>
    public long PendingBytes => _length - _sent;

    /// <summary>The batch on its way (read or posted), if any (tests wait for it).</summary>
    public Task? InFlight { get; private set; }

    public void Enqueue(string line)
    {
        if (_length >= MaxQueueBytes)
        {
            if (_notQueued++ == 0)
                _context.Log.Warning($"Analytics: the queue '{_outbox}' holds {_length / 1024} KB; lines are not queued until the collector takes some.");
            return;
        }
        try
        {
            _length += _outboxLines.Append(line);
            _queueFailure.Succeeded($"Analytics: lines are queued again in '{_outbox}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _queueFailure.Failed($"Analytics: could not queue a line in '{_outbox}': {e.Message}");
            _length = File.Exists(_outbox) ? new FileInfo(_outbox).Length : 0;
            return;
        }
        if (_notQueued > 0)
        {
            _context.Log.Info($"Analytics: {_notQueued} lines were not queued while the queue was full.");
            _notQueued = 0;
        }
        _newLines++;
        if (InFlight is not null) return;
        if (_newLines >= BatchSize) Send();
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
        if (PendingBytes <= 0) return;
        _newLines = 0;
        InFlight = SendBatch(_sent, _insideLongLine, _batchLines);
    }

    private async Task SendBatch(long from, bool insideLongLine, int lines)
    {
        var batch = await ReadOffMainThread(from, insideLongLine, lines);
        TellPassedOver(batch);
        // A full batch, or a stretch passed over, leaves more behind it to send at once.
        bool more = batch.Lines == lines || batch.Body.Length > MaxBatchBytes - MaxLineBytes || (batch.Lines == 0 && batch.End > from);
        if (batch.Error is not null)
        {
            InFlight = null;
            _context.Log.Warning($"Analytics: could not read the queue '{_outbox}': {batch.Error}");
            Retry();
            return;
        }
        if (batch.Lines == 0)
        {
            InFlight = null;
            if (batch.End > from) Taken(batch, more);
            // Only a line still being written is left: it goes with a later batch.
            else Schedule(_gatherSeconds);
            return;
        }
        var result = await _context.Http.PostAsync(_url, batch.Body, "application/x-ndjson", RequestTimeout);
        // Back on the main thread: nothing else touches the outbox while this runs.
        InFlight = null;
        if (result.Ok)
        {
            _batchLines = Math.Min(BatchSize, _batchLines * 2);
            Taken(batch, more);
        }
        else if (result is { Outcome: HttpOutcome.HttpError, Status: 400 or 422 } || (result.Status == 413 && batch.Lines == 1))
        {
            // The content itself is refused: sent again it would be refused again, and hold up every later line.
            _context.Log.Warning($"Analytics: the collector refused {batch.Lines} lines ({result.Error}); they are dropped.");
            Taken(batch, more);
        }
        else if (result.Status == 413)
        {
            _batchLines = Math.Max(1, batch.Lines / 2);
            Send();
        }
        else
        {
            // A moved or mistyped address, a server error, no network: the lines wait.
            _context.Log.Info($"Analytics: upload of {batch.Lines} lines failed ({result.Error}); retrying in {_retry:0} s.");
            Retry();
        }
    }

    private void Retry()
    {
        Schedule(_retry);
        _retry = Math.Min(LongestRetry, _retry * 2);
    }

    private void TellPassedOver(OutboxBatch batch)
    {
        if (batch.LongLines == 0 || _toldLongLines) return;
        _toldLongLines = true;
        _context.Log.Warning($"Analytics: {batch.LongLines} queued lines longer than {MaxLineBytes / 1024} KB were dropped; later ones are dropped without a word.");
    }

    /// <summary>The batch is done with: the queue goes on after it, or is emptied once all of it is.</summary>
    private void Taken(OutboxBatch batch, bool more)
    {
        _retry = FirstRetry;
        _sent = batch.End;
        _insideLongLine = batch.EndsInsideLongLine;
        if (_sent >= _length) Empty();
        else KeepPosition();
        if (PendingBytes <= 0) return;
        if (more || _newLines >= BatchSize) Send();
        else Schedule(_gatherSeconds);
    }

    private void Empty()
    {
        try
        {
            // The outbox first: a position past its end reads as an emptied queue.
            using (new FileStream(_outbox, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite)) { }
            _length = _sent = 0;
            _insideLongLine = false;
            File.Delete(_positionPath);
            File.Delete(AtomicFile.BackupPath(_positionPath));
            _positionFailure.Succeeded($"Analytics: the queue '{_outbox}' is kept up to date again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _positionFailure.Failed($"Analytics: could not empty the queue '{_outbox}': {e.Message}");
        }
    }

    private void KeepPosition()
    {
        try
        {
            AtomicFile.WriteAllText(_positionPath, _sent.ToString(CultureInfo.InvariantCulture));
            _positionFailure.Succeeded($"Analytics: the queue '{_outbox}' is kept up to date again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the next run sends the taken lines again, and the collector drops them by id.
            _positionFailure.Failed($"Analytics: could not keep the queue's position in '{_positionPath}': {e.Message}");
        }
    }

    private long ReadPosition()
    {
        var read = AtomicFile.Read(_positionPath, path => File.ReadAllText(path));
        if (read.Value is null || !long.TryParse(read.Value, NumberStyles.None, CultureInfo.InvariantCulture, out long position)) return 0;
        // Past the end: the queue was emptied before the position could be dropped.
        return position <= _length ? position : 0;
    }

    /// <summary>Reads the next batch on a worker thread; the task completes on the main thread.</summary>
    private Task<OutboxBatch> ReadOffMainThread(long from, bool insideLongLine, int lines)
    {
        var done = new TaskCompletionSource<OutboxBatch>();
        _ = Task.Run(() =>
        {
            OutboxBatch batch;
            // Whatever goes wrong, the batch ends: a read that never answers would stop the queue for the run.
            try { batch = OutboxReader.Read(_outbox, from, insideLongLine, lines, MaxBatchBytes, MaxLineBytes); }
            catch (Exception e) { batch = OutboxBatch.Failed(from, e.Message); }
            _context.MainThread.Post(static state =>
            {
                var (source, value) = ((TaskCompletionSource<OutboxBatch>, OutboxBatch))state!;
                source.SetResult(value);
            }, (done, batch));
        });
        return done.Task;
    }
}
