namespace Tolva.Engine;

/// <summary>
/// One data folder, one running game: a lock file of the folder held open with no sharing. The
/// operating system lets it go with the process, so a killed game never leaves a stale lock.
/// Where no lock file can be made (a read-only folder) the run goes on without one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";
    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file, string? problem)
    {
        _file = file;
        Problem = problem;
    }

    /// <summary>Why the folder could not be locked, when it could not; null while it is held.</summary>
    public string? Problem { get; }

    /// <summary>Takes the folder; throws <see cref="DataFolderInUseException"/> when another running game has it.</summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // Read access is enough to hold it, and opens an existing lock file on a read-only disk too.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None), null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, $"The data folder '{folder}' cannot be locked ({e.Message}); a second game on it would not be stopped.");
        }
    }

    // Linux's EWOULDBLOCK, macOS's, and Windows's sharing and lock violations.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file?.Dispose();
}

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"Another Tolva is running with the data folder '{folder}'; close it first, or give this one a folder of its own (--data-dir DIR).")
{
    public string Folder { get; } = folder;
}
