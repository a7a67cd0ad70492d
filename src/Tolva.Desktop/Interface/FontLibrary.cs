using System.Diagnostics;
using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// The interface fonts: a TTF the machine has (found through fontconfig), rendered large into
/// a mipmapped atlas so it stays crisp from small labels to titles.
/// Without one, raylib's own font, with one log line. The files are found and rasterised on a
/// worker thread (<see cref="Prepare"/>) while the window opens; the atlases go to the GPU when
/// the first text is drawn.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    private static readonly string[] KnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    private static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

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

    /// <summary>Finds and rasterises the fonts on a worker thread; needs no window.</summary>
    public static Task<PreparedFonts> Prepare() => Task.Run(() =>
    {
        var boldPath = Find("DejaVu Sans:style=Bold", "sans-serif:bold", KnownBold);
        var regularPath = Find("DejaVu Sans:style=Book", "sans-serif", KnownRegular) ?? boldPath;
        var bold = boldPath is null ? null : FontAtlas.Rasterise(boldPath);
        var regular = regularPath is null || regularPath == boldPath || bold is null ? null : FontAtlas.Rasterise(regularPath);
        return new PreparedFonts(bold, regular);
    });

    public GlyphFont Bold => _bold ??= UploadBold();

    /// <summary>Puts both atlases on the GPU now, so that a first text of either does not upload it in its frame.</summary>
    public void UploadAhead() => _ = Regular;

    /// <summary>Goes to the GPU when a text first needs it (the title card has none); without a file of its own it is the bold one.</summary>
    public GlyphFont Regular => _regular ??= UploadRegular();

    private GlyphFont UploadBold()
    {
        var prepared = Prepared();
        if (prepared.Bold?.Upload() is { } bold)
        {
            _ownsBold = true;
            _log.Info($"Interface font: {prepared.Bold.Path}");
            return bold;
        }
        prepared.Regular?.Release();
        if (!_reportedFailure) _log.Warning("No TrueType font was found on this machine (fontconfig's fc-match gave none); text uses raylib's built-in font.");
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

    private static string? Find(string pattern, string generic, string[] known)
    {
        foreach (var query in new[] { pattern, generic })
            if (FontConfigMatch(query) is { } path && IsOutlineFont(path)) return path;
        foreach (var path in known)
            if (File.Exists(path)) return path;
        return null;
    }

    private static bool IsOutlineFont(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            ChildEnvironment.DropSettings(start, ChildEnvironment.SettingsPrefix(GameStartup.AppName));
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            return process.WaitForExit(3000) && process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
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
    // Worked out on the worker too, so the upload allocates next to nothing on the window's thread.
    private readonly float[] _advance;

    private FontAtlas(string path, GlyphInfo* glyphs, Rectangle* recs, int count, byte* chain, int width, int height)
    {
        Path = path;
        _advance = GlyphFont.AdvanceTable(glyphs, recs, count);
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
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, GlyphSize, Padding, 0);
        // Text is drawn from the atlas alone; the glyphs' own bitmaps are not needed once it is made.
        for (int i = 0; i < codepoints.Length; i++)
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
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            return null;
        }
        var levels = new Span<byte>(chain, size);
        MipChain.Build(levels[..(width * height)], width, height, 1, levels);
        return new FontAtlas(path, glyphs, recs, codepoints.Length, chain, width, height);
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
        var font = new Font { BaseSize = GlyphSize, GlyphCount = _count, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        _glyphs = null;
        _recs = null;
        return new GlyphFont(font, _advance);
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

    /// <summary>Latin text with accents, typographic punctuation and the symbols game labels use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B6, 0x25C0, 0x25CF, 0x2764, 0x221E]);
        return list.ToArray();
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

    public Font Font { get; }
    public float BaseSize { get; }

    public float Advance(char c)
    {
        // Control characters (a stray carriage return) take no room and draw nothing.
        if (c < ' ') return 0;
        float a = c < Table ? _advance[c] : -1f;
        return a >= 0 ? a : _fallback;
    }
}
