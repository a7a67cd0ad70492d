using System.Text;

namespace Tolva.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>
/// The engine's log: console, a log file in the data folder, and the recent lines for tests.
/// Logging never throws: a file that cannot be written (a full disk, a read-only folder) is
/// given up with one line on the console. Each run's file starts fresh, the run before it kept
/// beside it as NAME.1, and holds at most <see cref="MaxFileBytes"/>.
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>What one run's log file may hold; past it the lines go to the console only.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    private const int KeptLines = 2000;
    private readonly Queue<LogLine> _recent = new();
    private readonly object _gate = new();
    private StreamWriter? _file;
    private string _path = "";
    private long _fileBytes;

    public bool WriteToConsole { get; set; } = true;

    public IReadOnlyCollection<LogLine> Recent { get { lock (_gate) return _recent.ToArray(); } }

    /// <summary>The previous run's log, kept by <see cref="OpenFile"/>.</summary>
    public static string PreviousPath(string path) => path + ".1";

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path)) File.Move(path, PreviousPath(path), overwrite: true);
            lock (_gate)
            {
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                _path = path;
                _fileBytes = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file '{path}' cannot be written: {e.Message}");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var line in _recent)
                if (line.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            Remember(level, message);
            ToFile(Stamped(level, message));
        }
    }

    private void Remember(LogLevel level, string message)
    {
        _recent.Enqueue(new LogLine(level, message));
        if (_recent.Count > KeptLines) _recent.Dequeue();
        if (!WriteToConsole) return;
        try { (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}"); }
        catch (IOException) { } // a console that went away takes nothing else down
    }

    private static string Stamped(LogLevel level, string message) =>
        $"{DateTime.Now:HH:mm:ss.fff} {(level == LogLevel.Info ? message : $"[{level}] {message}")}";

    private void ToFile(string line)
    {
        if (_file is null) return;
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        try
        {
            if (_fileBytes + bytes > MaxFileBytes)
            {
                var full = $"The log file '{_path}' reached its limit of {MaxFileBytes / 1024} KB; later lines of this run are not kept in it.";
                _file.WriteLine(Stamped(LogLevel.Warning, full));
                CloseFile();
                Remember(LogLevel.Warning, full);
                return;
            }
            _file.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            CloseFile();
            Remember(LogLevel.Warning, $"The log file '{_path}' cannot be written ({e.Message}); later lines of this run are not kept in it.");
        }
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        // What the writer still holds cannot reach a full disk either.
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
