using System.Runtime.InteropServices;

namespace Tolva.Engine;

/// <summary>
/// Writes a whole file so that a crash or power cut leaves either the old or the new content,
/// never a torn mix, and keeps the content before the last write beside it as a backup.
/// </summary>
public static class AtomicFile
{
    /// <summary>The previous content of <paramref name="path"/>, kept by each write.</summary>
    public static string BackupPath(string path) => path + ".bak";

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(content));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            // The main file is never missing: the backup is linked to the old content, then the new one renamed over it.
            if (File.Exists(full)) File.Replace(temp, full, BackupPath(full), ignoreMetadataErrors: true);
            else File.Move(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(dir);
    }

    /// <summary>
    /// Reads the file with <paramref name="read"/>; when it is missing or unreadable, reads the backup
    /// instead. An unreadable main file is dropped so that it never becomes the next backup.
    /// </summary>
    public static RecoveredRead<T> Read<T>(string path, Func<string, T> read) where T : class
    {
        Exception? failure = null;
        if (File.Exists(path))
        {
            try { return new RecoveredRead<T>(read(path), false, null); }
            catch (Exception e) { failure = e; }
            Discard(path);
        }
        var backup = BackupPath(path);
        if (!File.Exists(backup)) return new RecoveredRead<T>(null, false, failure);
        try { return new RecoveredRead<T>(read(backup), true, failure); }
        catch (Exception e) { return new RecoveredRead<T>(null, false, failure ?? e); }
    }

    /// <summary>
    /// Removes the side files of writes that a killed process never finished, anywhere in the
    /// folder; a side file whose process still runs is its write in progress and stays.
    /// </summary>
    public static void RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp", SearchOption.AllDirectories))
            if (SideFileOwner(Path.GetFileName(file)) is { } pid && !IsLiveOwner(pid, file)) TryDelete(file);
    }

    // ".NAME.PID.tmp", as the writes above name them.
    private static int? SideFileOwner(string name)
    {
        var parts = name[1..^".tmp".Length].Split('.');
        bool named = parts.Length >= 2 && parts[^2].Length > 0 && parts[^1].Length > 0 && parts[^1].All(char.IsAsciiDigit);
        return named && int.TryParse(parts[^1], out int pid) ? pid : null;
    }

    // A process of that id that started after the file was written only took over a dead writer's id.
    private static bool IsLiveOwner(int pid, string file)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return process.StartTime.ToUniversalTime() <= File.GetLastWriteTimeUtc(file) + TimeSpan.FromSeconds(2);
        }
        catch (ArgumentException) { return false; } // no such process
        catch (InvalidOperationException) { return false; } // it has ended
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or NotSupportedException) { return true; } // cannot tell: keep it
    }

    /// <summary>Drops an unreadable main file, so that the next write keeps the good backup rather than it.</summary>
    public static void Discard(string path) => TryDelete(path);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The rename is only lasting once the folder's entry is on disk too.
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(dir, 0);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc")] public static extern int open(string path, int flags);
        [DllImport("libc")] public static extern int fsync(int fd);
        [DllImport("libc")] public static extern int close(int fd);
    }
}

/// <param name="Value">What was read; null when neither copy could be read.</param>
/// <param name="FromBackup">The main file was missing or unreadable and the backup was read.</param>
/// <param name="Failure">Why the main file (or, without one, the backup) could not be read.</param>
public readonly record struct RecoveredRead<T>(T? Value, bool FromBackup, Exception? Failure) where T : class;
