using System.Collections.Concurrent;
using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// Decodes picture files and works out their mipmaps on a worker thread, in the order they are
/// asked for (<see cref="Ask"/>), so that a screen showing many for the first time (the shop's
/// skin cards) only uploads them. Each result is a full <see cref="MipChain"/> in raylib's memory,
/// handed over once through <see cref="TryTake"/>; the next is decoded only once the one before is
/// taken, so the worker never holds more than one picture's memory (the freed pictures would
/// otherwise stay in its allocator's pages).
/// </summary>
public sealed unsafe class PicturesAhead : IDisposable
{
    private readonly ConcurrentQueue<Decoded> _ready = new();
    private readonly BlockingCollection<string> _asked = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly SemaphoreSlim _room = new(1, 1);
    private volatile bool _disposed;
    private Task? _worker;

    /// <summary>Decodes the file on the worker after those asked for before; the worker starts with the first.</summary>
    public void Ask(string path)
    {
        _asked.Add(path);
        _worker ??= Task.Run(DecodeAsked);
    }

    private void DecodeAsked()
    {
        foreach (var path in _asked.GetConsumingEnumerable(_closing.Token))
        {
            _room.Wait(_closing.Token);
            if (_disposed) return;
            if (Decode(path) is { } decoded) _ready.Enqueue(decoded);
            else _room.Release();
        }
    }

    public bool TryTake(out Decoded decoded)
    {
        if (!_ready.TryDequeue(out decoded)) return false;
        _room.Release();
        return true;
    }

    /// <summary>Pictures decoded and not yet taken: one at most.</summary>
    public int Waiting => _ready.Count;

    /// <summary>The file as 8-bit RGBA with its mipmaps, or null when it cannot be read.</summary>
    public static Decoded? Decode(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int width = image.Width, height = image.Height, size = MipChain.Size(width, height, 4);
        // The chain grows out of the image's own memory, so the picture is never held twice.
        var chain = (byte*)Raylib.MemRealloc(image.Data, (uint)size);
        if (chain == null)
        {
            Raylib.UnloadImage(image);
            return null;
        }
        var levels = new Span<byte>(chain, size);
        MipChain.Build(levels[..(width * height * 4)], width, height, 4, levels);
        return new Decoded(path, (nint)chain, width, height);
    }

    public void Dispose()
    {
        // Closing the window does not wait for the pictures still asked for.
        _disposed = true;
        _closing.Cancel();
        try
        {
            _worker?.Wait();
        }
        catch (AggregateException)
        {
            // Closed while waiting for room or for the next picture to be asked for.
        }
        while (_ready.TryDequeue(out var decoded)) decoded.Free();
        _closing.Dispose();
        _room.Dispose();
        _asked.Dispose();
    }

    /// <summary>Starts decoding one picture file on a worker now, for a picture wanted before the window can show anything (the title card's).</summary>
    public static Task<Decoded?> DecodeSoon(string path) => Task.Run(() => Decode(path));

    /// <summary>A decoded picture's mipmaps in raylib's memory; <see cref="Free"/> once uploaded or dropped.</summary>
    public readonly record struct Decoded(string Path, nint Chain, int Width, int Height)
    {
        public ReadOnlySpan<byte> Levels => new((void*)Chain, MipChain.Size(Width, Height, 4));

        public void Free() => Raylib.MemFree((void*)Chain);
    }
}
