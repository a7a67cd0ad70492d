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

    /// <summary>Appends one line; throws what the file system throws.</summary>
    public void Append(string line)
    {
        string text = line + "\n";
        if (!_endChecked && EndsInsideALine()) text = "\n" + text;
        File.AppendAllText(FilePath, text);
        _endChecked = true;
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
