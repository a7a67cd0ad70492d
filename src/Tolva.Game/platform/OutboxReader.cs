using System.Text.Json;

namespace Tolva;

/// <summary>
/// One batch of the upload queue: the whole JSON lines from a position of the file, newline-separated
/// as they are sent, and the position after the last line it took or passed over.
/// </summary>
public sealed record OutboxBatch(byte[] Body, int Lines, long End, bool EndsInsideLongLine, int LongLines, int TornLines, string? Error = null)
{
    public static OutboxBatch Failed(long from, string error) => new([], 0, from, false, 0, 0, error);
}

/// <summary>
/// Reads the upload queue as a stream, never whole: from a position, up to a number of lines and
/// of bytes. A line longer than the line limit is passed over (a collector would refuse its batch),
/// and so is a line that is not JSON (cut short when the app died mid-write). A last line without
/// its newline is still being written and is left for later. Runs on a worker thread.
/// </summary>
public static class OutboxReader
{
    /// <summary>How far one read looks for lines; a longer stretch of passed-over bytes takes several reads.</summary>
    public const long ScanLimit = 64L * 1024 * 1024;

    public static OutboxBatch Read(string path, long from, bool insideLongLine, int maxLines, int maxBytes, int maxLineBytes)
    {
        try
        {
            return Scan(path, from, insideLongLine, maxLines, maxBytes, maxLineBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OutboxBatch.Failed(from, e.Message);
        }
    }

    private static OutboxBatch Scan(string path, long from, bool insideLongLine, int maxLines, int maxBytes, int maxLineBytes)
    {
        if (!File.Exists(path)) return new OutboxBatch([], 0, from, false, 0, 0);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        if (from >= stream.Length) return new OutboxBatch([], 0, from, false, 0, 0);
        stream.Seek(from, SeekOrigin.Begin);
        using var body = new MemoryStream();
        var line = new MemoryStream();
        var chunk = new byte[64 * 1024];
        long position = from; // file offset of chunk[0]
        long end = from;      // after the last line taken or passed over
        bool tooLong = insideLongLine;
        bool carried = insideLongLine; // the last read counted that line already
        int lines = 0, longLines = 0, torn = 0, read;
        while ((read = stream.Read(chunk)) > 0)
        {
            int at = 0;
            while (at < read)
            {
                int newline = Array.IndexOf(chunk, (byte)'\n', at, read - at);
                int piece = (newline < 0 ? read : newline) - at;
                if (!tooLong && line.Length + piece > maxLineBytes)
                {
                    tooLong = true;
                    line.SetLength(0);
                }
                if (!tooLong) line.Write(chunk, at, piece);
                if (newline < 0) break;
                if (tooLong) longLines += carried ? 0 : 1;
                else if (IsJson(line))
                {
                    if (lines == maxLines || body.Length + line.Length + 1 > maxBytes) return Batch(body, lines, end, false, longLines, torn);
                    line.WriteTo(body);
                    body.WriteByte((byte)'\n');
                    lines++;
                }
                else if (line.Length > 0) torn++;
                end = position + newline + 1;
                line.SetLength(0);
                tooLong = carried = false;
                at = newline + 1;
            }
            position += read;
            // Nothing to send in a long stretch (one endless line, say): hand back what was passed over.
            if (lines == 0 && position - from >= ScanLimit)
                return tooLong ? Batch(body, 0, position, true, longLines, torn) : Batch(body, 0, end, false, longLines, torn);
        }
        return Batch(body, lines, end, false, longLines, torn);
    }

    private static OutboxBatch Batch(MemoryStream body, int lines, long end, bool insideLongLine, int longLines, int torn) =>
        new(body.ToArray(), lines, end, insideLongLine, longLines, torn);

    private static bool IsJson(MemoryStream line)
    {
        if (line.Length == 0) return false;
        var reader = new Utf8JsonReader(line.GetBuffer().AsSpan(0, (int)line.Length));
        try
        {
            reader.Read();
            reader.Skip();
            return !reader.Read(); // one value and nothing after it
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
