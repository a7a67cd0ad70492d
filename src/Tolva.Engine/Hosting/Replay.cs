using System.IO.Compression;
using System.Text;

namespace Tolva.Engine;

/// <summary>
/// Writes what a host feeds the engine, frame by frame: the time step, the real time that passed,
/// whether the app was in the background, and the host's input (fingers, keys, the view's size).
/// The file starts with a header of the app's own (its version, seed and starting state).
/// Packed, and flushed once a second of frames, so a run that ends abruptly keeps nearly all.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    internal const string Magic = "TOLVA-REPLAY";
    internal const int Format = 1;
    private const int FramesPerFlush = 60;

    private readonly BinaryWriter _writer;
    private int _sinceFlush;

    public ReplayRecorder(Stream file, string header)
    {
        _writer = new BinaryWriter(new BufferedStream(new GZipStream(file, CompressionLevel.Fastest), 1 << 16), Encoding.UTF8);
        _writer.Write(Magic);
        _writer.Write(Format);
        _writer.Write(header);
    }

    public int Frames { get; private set; }

    /// <summary>Call just before <see cref="EngineContext.Frame(float, double)"/> with the same values.</summary>
    public void Frame(EngineContext context, float step, double real)
    {
        _writer.Write(step);
        _writer.Write(real);
        _writer.Write(context.IsPaused);
        context.Input.WriteReported(_writer);
        Frames++;
        if (++_sinceFlush < FramesPerFlush) return;
        _sinceFlush = 0;
        _writer.Flush();
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>Plays back a file of <see cref="ReplayRecorder"/>: each frame's input, pause and times, in place of a host's own.</summary>
public sealed class ReplayReader : IDisposable
{
    private readonly BinaryReader _reader;

    private ReplayReader(BinaryReader reader, string header)
    {
        _reader = reader;
        Header = header;
    }

    /// <summary>The app's own header, as written.</summary>
    public string Header { get; }

    public int Frames { get; private set; }

    /// <summary>Opens a replay, or answers null with the reason when it is none (or of another format).</summary>
    public static ReplayReader? Open(Stream file, out string? error)
    {
        var reader = new BinaryReader(new BufferedStream(new GZipStream(file, CompressionMode.Decompress), 1 << 16), Encoding.UTF8);
        try
        {
            if (reader.ReadString() != ReplayRecorder.Magic) { error = "it is not a replay"; reader.Dispose(); return null; }
            int format = reader.ReadInt32();
            if (format != ReplayRecorder.Format) { error = $"its format {format} is not {ReplayRecorder.Format}"; reader.Dispose(); return null; }
            error = null;
            return new ReplayReader(reader, reader.ReadString());
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            error = "it is not a replay";
            reader.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Sets the next frame's input and pause on <paramref name="context"/> and hands out its times;
    /// false at the end of the recording (also where a run that was cut off stopped writing).
    /// </summary>
    public bool Next(EngineContext context, out float step, out double real)
    {
        step = 0;
        real = 0;
        try
        {
            float s = _reader.ReadSingle();
            double r = _reader.ReadDouble();
            bool paused = _reader.ReadBoolean();
            context.Input.ReadReported(_reader);
            context.SetPaused(paused);
            (step, real) = (s, r);
            Frames++;
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            return false;
        }
    }

    public void Dispose() => _reader.Dispose();
}
