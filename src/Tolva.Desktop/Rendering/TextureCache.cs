using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>Engine textures on the GPU, with mipmaps so sprites stay smooth when scaled down.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    // Entries are values, and the table is sized for every texture the game draws at once: a texture
    // first drawn in play (a picture shown again, a pattern's first ring) then allocates nothing.
    private readonly Dictionary<Texture, Entry> _entries = new(EntriesAhead, ReferenceEqualityComparer.Instance);
    private const int EntriesAhead = 128;
    private readonly EngineLog _log;
    // The mipmaps of the texture being uploaded, kept for the next: a picture first shown in play
    // (a skin's card) then allocates nothing.
    private byte[] _chain = [];
    // The picture files the game wants (PictureDemand), decoded ahead on a worker and uploaded a
    // frame at a time, by path, until a texture asks for them; freed once no longer wanted.
    private readonly PicturesAhead _pictures = new();
    private readonly Dictionary<string, Texture2D> _uploadedAhead = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _onDemand = new(StringComparer.Ordinal);
    private int _demandSeen = -1;

    /// <summary>
    /// How long after the first draw what later screens need goes to the GPU ahead (the fonts):
    /// past the start-up, whose peak memory is watched, and long before a screen shows them.
    /// </summary>
    public static readonly TimeSpan UploadAheadAfter = TimeSpan.FromSeconds(1);

    // A picture file being decoded since before the window opened, taken by the first texture of its path.
    private (string Path, Task<PicturesAhead.Decoded?> Decoding)? _early;

    /// <param name="early">A picture file already being decoded (<see cref="PicturesAhead.DecodeSoon"/>) and its path.</param>
    public TextureCache(EngineLog log, (string Path, Task<PicturesAhead.Decoded?> Decoding)? early = null)
    {
        _log = log;
        _early = early;
    }

    public bool TryGet(Texture texture, out Texture2D uploaded)
    {
        bool known = _entries.TryGetValue(texture, out var entry);
        if (!known || entry.Version != texture.Version)
        {
            if (known && Raylib.IsTextureValid(entry.Texture)) Raylib.UnloadTexture(entry.Texture);
            entry = new Entry { Texture = Load(texture), Version = texture.Version };
            _entries[texture] = entry;
        }
        uploaded = entry.Texture;
        return uploaded.Id != 0;
    }

    private Texture2D Load(Texture texture)
    {
        Texture2D result;
        if (texture.Pixels is { } pixels)
        {
            result = UploadWithMipmaps(pixels, texture.Width, texture.Height);
        }
        else if (texture.FilePath is { } path && _uploadedAhead.Remove(path, out var ahead))
        {
            result = ahead;
        }
        else if (texture.FilePath is { } file && File.Exists(file))
        {
            result = LoadFile(file);
        }
        else
        {
            _log.Warning($"Texture '{texture.Name}' has no pixels and no readable file; it is not drawn.");
            return default;
        }
        if (result.Id == 0)
        {
            _log.Warning($"Texture '{texture.Name}' could not be loaded.");
            return default;
        }
        if (texture.Tiled) Raylib.SetTextureWrap(result, TextureWrap.Repeat);
        return result;
    }

    private Texture2D UploadWithMipmaps(ReadOnlySpan<byte> pixels, int width, int height)
    {
        int size = MipChain.Size(width, height, 4);
        if (_chain.Length < size) _chain = new byte[size];
        var chain = _chain.AsSpan(0, size);
        MipChain.Build(pixels, width, height, 4, chain);
        return UploadSmooth(chain, width, height, PixelFormat.UncompressedR8G8B8A8);
    }

    private Texture2D LoadFile(string path)
    {
        if ((TakeEarly(path) ?? PicturesAhead.Decode(path)) is not { } decoded) return default;
        try
        {
            return UploadSmooth(decoded.Levels, decoded.Width, decoded.Height, PixelFormat.UncompressedR8G8B8A8);
        }
        finally
        {
            decoded.Free();
        }
    }

    private PicturesAhead.Decoded? TakeEarly(string path)
    {
        if (_early is not { } early || early.Path != path) return null;
        _early = null;
        return Finished(early.Decoding);
    }

    // A decoding that failed on its worker leaves the picture to be read from its file.
    private static PicturesAhead.Decoded? Finished(Task<PicturesAhead.Decoded?> decoding)
    {
        try
        {
            return decoding.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>
    /// Follows the pictures the game wants: asks the worker for those not on the GPU, frees those
    /// no longer wanted, and uploads one decoded picture if one is ready, so that a screen showing
    /// many later does not decode them in its first frame. Call once a frame.
    /// </summary>
    public void UploadAhead(PictureDemand demand)
    {
        if (demand.Version != _demandSeen)
        {
            _demandSeen = demand.Version;
            Follow(demand);
        }
        if (!_pictures.TryTake(out var decoded)) return;
        try
        {
            _asked.Remove(decoded.Path);
            if (!_onDemand.TryGetValue(decoded.Path, out var texture)) return;
            if (!demand.IsWanted(texture))
            {
                _onDemand.Remove(decoded.Path);
                return;
            }
            // Drawn while it was being decoded, and so read from its file then.
            if (_entries.ContainsKey(texture)) return;
            var uploaded = UploadSmooth(decoded.Levels, decoded.Width, decoded.Height, PixelFormat.UncompressedR8G8B8A8);
            if (uploaded.Id == 0) return;
            JoinLevels(uploaded);
            _uploadedAhead[decoded.Path] = uploaded;
        }
        finally
        {
            decoded.Free();
        }
    }

    // Mesa's GL keeps a texture's largest level in a buffer of its own, apart from the chain it
    // makes for the smaller levels, until the texture is first drawn: a picture uploaded ahead of
    // its screen would hold that level twice (1 MB of a 512x512 picture) until the screen opens.
    // A draw of no size and no colour joins them now; the copy lands in the upload's frame.
    private static void JoinLevels(Texture2D texture)
    {
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1, 1), default, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.Blank);
        Rlgl.DrawRenderBatchActive();
    }

    private void Follow(PictureDemand demand)
    {
        foreach (var texture in demand.Wanted)
        {
            if (texture.FilePath is not { } path) continue;
            _onDemand[path] = texture;
            // The title card's picture, wanted from its first frame, is already being decoded.
            if (_early?.Path == path) continue;
            if (_entries.ContainsKey(texture) || _uploadedAhead.ContainsKey(path) || !_asked.Add(path)) continue;
            _pictures.Ask(path);
        }
        foreach (var (path, texture) in _onDemand)
        {
            if (demand.IsWanted(texture)) continue;
            if (_uploadedAhead.Remove(path, out var ahead)) Raylib.UnloadTexture(ahead);
            if (_entries.Remove(texture, out var entry) && entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            // One still being decoded is dropped when it comes.
            if (!_asked.Contains(path)) _onDemand.Remove(path);
        }
    }

    /// <summary>
    /// A white square texture whose alpha falls off from the centre; <paramref name="alphaAt"/>
    /// gets the distance from the centre, 0 there and 1 at the edge (and beyond in the corners, clamped).
    /// </summary>
    public static Texture2D LoadRadialMask(int size, Func<float, float> alphaAt)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float d = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
            int i = (y * size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(Math.Clamp(alphaAt(d), 0f, 1f) * 255);
        }
        return UploadSmooth(MipChain.Build(pixels, size, size, 4), size, size, PixelFormat.UncompressedR8G8B8A8);
    }

    /// <summary>
    /// Uploads a full <see cref="MipChain"/>, read bilinearly from the nearest level: crisp at full
    /// size and not shimmering when small, at half the texel reads of trilinear filtering (which a
    /// software renderer feels). Answers a texture of id 0 when the upload failed.
    /// </summary>
    public static Texture2D UploadSmooth(ReadOnlySpan<byte> chain, int width, int height, PixelFormat format)
    {
        int levels = MipChain.Levels(width, height);
        uint id;
        fixed (byte* data = chain) id = Rlgl.LoadTexture(data, width, height, format, levels);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = format };
        if (id == 0) return texture;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
        _pictures.Dispose();
        // Decoded early and never drawn.
        if (_early is { } early && Finished(early.Decoding) is { } unused) unused.Free();
        _early = null;
        foreach (var texture in _uploadedAhead.Values) Raylib.UnloadTexture(texture);
        _uploadedAhead.Clear();
    }

    private struct Entry
    {
        public Texture2D Texture;
        public int Version;
    }
}
