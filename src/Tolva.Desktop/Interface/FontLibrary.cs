using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// The interface fonts the game ships in Resources/Fonts (licences beside them): a rounded bold
/// face for titles, buttons and labels and a plainer one for running text, each rendered large
/// into a mipmapped atlas so it stays crisp from small labels to titles. The system's fonts are
/// never asked for, so every machine draws the same letters. The files are rasterised on a
/// worker thread (<see cref="Prepare"/>) while the window opens; the atlases go to the GPU when
/// the first text is drawn. A missing or broken file leaves raylib's own font, with one log line.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    public const string BoldFile = "eurof75.ttf";
    public const string RegularFile = "Quicksand-Medium.ttf";

    private readonly EngineLog _log;
    private readonly Task<PreparedFonts> _prepared;
    private GlyphFont? _bold;
    private GlyphFont? _regular;
    private bool _ownsBold;
    private bool _ownsRegular;
    private bool _reportedFailure;

    public FontLibrary(EngineLog log, Task<PreparedFonts> prepared)
    {
        _log = log;
        _prepared = prepared;
    }

    /// <summary>Where the shipped fonts are: the Resources folder beside the executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");

    /// <summary>Rasterises the shipped fonts on a worker thread; needs no window.</summary>
    public static Task<PreparedFonts> Prepare() => Task.Run(() =>
    {
        var bold = FontAtlas.Rasterise(Path.Combine(Folder, BoldFile));
        var regular = bold is null ? null : FontAtlas.Rasterise(Path.Combine(Folder, RegularFile));
        return new PreparedFonts(bold, regular);
    });

    public GlyphFont Bold => _bold ??= UploadBold();

    /// <summary>Puts both atlases on the GPU now, so that a first text of either does not upload it in its frame.</summary>
    public void UploadAhead() => _ = Regular;

    /// <summary>Goes to the GPU when a text first needs it (the title card has none); when its file could not be read it is the bold one.</summary>
    public GlyphFont Regular => _regular ??= UploadRegular();

    private GlyphFont UploadBold()
    {
        var prepared = Prepared();
        if (prepared.Bold?.Upload() is { } bold)
        {
            _ownsBold = true;
            _log.Info($"Interface fonts: {prepared.Bold.Path}, {prepared.Regular?.Path ?? "no text face"}");
            return bold;
        }
        prepared.Regular?.Release();
        if (!_reportedFailure) _log.Warning($"The interface font '{Path.Combine(Folder, BoldFile)}' could not be read; text uses raylib's built-in font.");
        return new GlyphFont(Raylib.GetFontDefault());
    }

    private GlyphFont UploadRegular()
    {
        var bold = Bold;
        if (!_ownsBold || Prepared().Regular?.Upload() is not { } regular) return bold;
        _ownsRegular = true;
        return regular;
    }

    // Whatever went wrong on the worker, the text falls back to raylib's own font rather than failing the frame.
    private PreparedFonts Prepared()
    {
        try
        {
            return _prepared.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            if (!_reportedFailure) _log.Warning($"The interface fonts could not be prepared ({e.GetType().Name}: {e.Message}); text uses raylib's built-in font.");
            _reportedFailure = true;
            return new PreparedFonts(null, null);
        }
    }

    public void Dispose()
    {
        // What was rasterised and never drawn with was never uploaded.
        if (_prepared.IsCompletedSuccessfully)
        {
            _prepared.Result.Bold?.Release();
            _prepared.Result.Regular?.Release();
        }
        if (_ownsBold) Raylib.UnloadFont(_bold!.Font);
        if (_ownsRegular) Raylib.UnloadFont(_regular!.Font);
    }
}

/// <summary>The interface fonts rasterised, not yet on the GPU; a null bold means no font file was usable.</summary>
public sealed record PreparedFonts(FontAtlas? Bold, FontAtlas? Regular);

/// <summary>
/// One font file's glyphs rasterised into an atlas with its mipmaps, in memory, on any thread;
/// <see cref="Upload"/> puts it on the GPU as a raylib font on the window's thread.
/// </summary>
public sealed unsafe class FontAtlas
{
    /// <summary>Glyphs are rasterised at this size and scaled down; 128 keeps 100 px titles sharp.</summary>
    public const int GlyphSize = 128;

    // The padding raylib's own font loading leaves around each glyph, so scaled-down glyphs do not bleed.
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private byte* _chain;
    private readonly int _count;
    private readonly int _width;
    private readonly int _height;
    // Made on the worker too, so the upload allocates nothing on the window's thread (it can fall in play).
    private readonly GlyphFont _font;

    private FontAtlas(string path, GlyphInfo* glyphs, Rectangle* recs, int count, byte* chain, int width, int height)
    {
        Path = path;
        _font = new GlyphFont(new Font { BaseSize = GlyphSize }, GlyphFont.AdvanceTable(glyphs, recs, count));
        _glyphs = glyphs;
        _recs = recs;
        _count = count;
        _chain = chain;
        _width = width;
        _height = height;
    }

    public string Path { get; }

    /// <summary>The glyphs of <paramref name="path"/> in an atlas with its mipmaps, or null when the file gives none.</summary>
    public static FontAtlas? Rasterise(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, GlyphSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        int count = KeepPresent(glyphs, codepoints.Length);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, GlyphSize, Padding, 0);
        // Text is drawn from the atlas alone; the glyphs' own bitmaps are not needed once it is made.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image.Data = null;
        }
        // Only the coverage is kept, one byte a pixel (raylib's atlas is white plus coverage), and the
        // chain grows out of the atlas's own memory, so the atlas is never held twice.
        int width = atlas.Width, height = atlas.Height, size = MipChain.Size(width, height, 1);
        byte* chain = null;
        if (atlas.Data != null && atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var pixels = (byte*)atlas.Data;
            for (int i = 0; i < width * height; i++) pixels[i] = pixels[2 * i + 1];
            chain = (byte*)Raylib.MemRealloc(atlas.Data, (uint)size);
        }
        if (chain == null)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return null;
        }
        var levels = new Span<byte>(chain, size);
        MipChain.Build(levels[..(width * height)], width, height, 1, levels);
        return new FontAtlas(path, glyphs, recs, count, chain, width, height);
    }

    /// <summary>
    /// Moves the glyphs the file has to the front and answers their count: raylib leaves a codepoint
    /// the font lacks as an empty glyph with no advance, which would still take padding in the atlas
    /// and draw as nothing; left out, it takes the '?' glyph's place like any unknown character.
    /// </summary>
    private static int KeepPresent(GlyphInfo* glyphs, int count)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data == null && glyphs[i].AdvanceX == 0) continue;
            glyphs[kept++] = glyphs[i];
        }
        return kept;
    }

    /// <summary>The atlas on the GPU as a raylib font, which then owns the glyphs; null when the upload failed. Call once, on the window's thread.</summary>
    public GlyphFont? Upload()
    {
        if (_chain == null) throw new InvalidOperationException($"The atlas of '{Path}' was already uploaded or released.");
        var coverage = new ReadOnlySpan<byte>(_chain, MipChain.Size(_width, _height, 1));
        Texture2D texture;
        if (AlphaSwizzle.Available)
        {
            texture = TextureCache.UploadSmooth(coverage, _width, _height, PixelFormat.UncompressedGrayscale);
            if (texture.Id != 0) AlphaSwizzle.Apply(texture.Id);
        }
        else
        {
            texture = TextureCache.UploadSmooth(WhiteWithAlpha(coverage), _width, _height, PixelFormat.UncompressedGrayAlpha);
        }
        Raylib.MemFree(_chain);
        _chain = null;
        if (texture.Id == 0)
        {
            Release();
            return null;
        }
        _font.Font = new Font { BaseSize = GlyphSize, GlyphCount = _count, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        _glyphs = null;
        _recs = null;
        return _font;
    }

    // raylib's own two-channel form, for a GL whose swizzle could not be reached.
    private static byte[] WhiteWithAlpha(ReadOnlySpan<byte> coverage)
    {
        var pixels = new byte[coverage.Length * 2];
        for (int i = 0; i < coverage.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = coverage[i];
        }
        return pixels;
    }

    /// <summary>Frees what was rasterised for an atlas that will not be uploaded; after an upload, the font owns it and this does nothing.</summary>
    public void Release()
    {
        if (_chain != null) Raylib.MemFree(_chain);
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
        _chain = null;
        _glyphs = null;
        _recs = null;
    }

    /// <summary>
    /// The printable ASCII characters: every text the game shows is written in them, and an atlas of
    /// these alone is half the size of one with the accented Latin letters. Anything else draws as '?'.
    /// </summary>
    public static bool Holds(char c) => c >= FirstCharacter && c <= LastCharacter;

    private const char FirstCharacter = ' ';
    private const char LastCharacter = '~';

    private static int[] Codepoints()
    {
        var list = new int[LastCharacter - FirstCharacter + 1];
        for (int i = 0; i < list.Length; i++) list[i] = FirstCharacter + i;
        return list;
    }
}

/// <summary>A loaded font with its character widths looked up without a search.</summary>
public sealed unsafe class GlyphFont : IGlyphMetrics
{
    private const int Table = 0x2800;
    private readonly float _fallback;

    private readonly float[] _advance;

    public GlyphFont(Font font) : this(font, AdvanceTable(font.Glyphs, font.Recs, font.GlyphCount))
    {
    }

    /// <param name="advance">The font's <see cref="AdvanceTable"/>, worked out ahead.</param>
    public GlyphFont(Font font, float[] advance)
    {
        Font = font;
        BaseSize = Math.Max(1, font.BaseSize);
        _advance = advance;
        _fallback = _advance['?'] > 0 ? _advance['?'] : BaseSize * 0.5f;
    }

    /// <summary>Each character's advance by its code, -1 where the font has no glyph.</summary>
    public static float[] AdvanceTable(GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        var advance = new float[Table];
        Array.Fill(advance, -1f);
        for (int i = 0; i < count; i++)
        {
            var glyph = glyphs[i];
            if ((uint)glyph.Value >= Table) continue;
            advance[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : recs[i].Width;
        }
        return advance;
    }

    /// <summary>The raylib font; an atlas made ahead sets it at its upload (its base size is known before).</summary>
    public Font Font { get; internal set; }
    public float BaseSize { get; }

    public float Advance(char c)
    {
        // Control characters (a stray carriage return) take no room and draw nothing.
        if (c < ' ') return 0;
        float a = c < Table ? _advance[c] : -1f;
        return a >= 0 ? a : _fallback;
    }
}
