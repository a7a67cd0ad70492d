namespace Tolva.Engine;

/// <summary>Writes a whole file so that a crash leaves either the old or the new content, never a torn mix.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string content) => Write(path, s => { using var w = new StreamWriter(s, new System.Text.UTF8Encoding(false), 4096, leaveOpen: true); w.Write(content); });

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var bytes = content.ToArray();
        Write(path, s => s.Write(bytes));
    }

    private static void Write(string path, Action<Stream> fill)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fill(stream);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
