namespace Tolva;

/// <summary>
/// A file of JSON lines that the game only appends to. A power cut can leave its last line cut
/// short, without the closing newline; the first append of a run closes that line first, so the
/// next event starts a line of its own instead of being glued to the broken one and lost with it.
/// </summary>
public sealed class JsonLinesFile(string path)
{
    private bool _endChecked;

    public string FilePath { get; } = path;

    /// <summary>Appends one line and answers the bytes written; throws what the file system throws.</summary>
    public long Append(string line)
    {
        string text = line + "\n";
        if (!_endChecked && EndsInsideALine()) text = "\n" + text;
        try
        {
            File.AppendAllText(FilePath, text);
        }
        catch
        {
            // A full disk may have taken part of the line: the next append checks the end again.
            _endChecked = false;
            throw;
        }
        _endChecked = true;
        return System.Text.Encoding.UTF8.GetByteCount(text);
    }

    /// <summary>Closes a line cut short by the last run now rather than at the first append; answers the bytes written.</summary>
    public long CloseCutLine()
    {
        if (_endChecked) return 0;
        _endChecked = true;
        if (!EndsInsideALine()) return 0;
        File.AppendAllText(FilePath, "\n");
        return 1;
    }

    private bool EndsInsideALine()
    {
        if (!File.Exists(FilePath)) return false;
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0) return false;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }
}
