using System.Diagnostics;
using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// The interface fonts: a TTF the machine has (found through fontconfig), rendered large into
/// a mipmapped atlas so it stays crisp from small labels to titles.
/// Without one, raylib's own font, with one log line.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled down; 128 keeps 100 px titles sharp.</summary>
    private const int AtlasSize = 128;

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

    private readonly bool _ownsFonts;

    public FontLibrary(EngineLog log)
    {
        var boldPath = Find("DejaVu Sans:style=Bold", "sans-serif:bold", KnownBold);
        var regularPath = Find("DejaVu Sans:style=Book", "sans-serif", KnownRegular) ?? boldPath;
        if (boldPath is not null && TryLoad(boldPath, out var bold))
        {
            Bold = new GlyphFont(bold);
            Regular = regularPath != boldPath && regularPath is not null && TryLoad(regularPath, out var regular) ? new GlyphFont(regular) : Bold;
            _ownsFonts = true;
            log.Info($"Interface font: {boldPath}");
        }
        else
        {
            log.Warning("No TrueType font was found on this machine (fontconfig's fc-match gave none); text uses raylib's built-in font.");
            Bold = Regular = new GlyphFont(Raylib.GetFontDefault());
        }
    }

    public GlyphFont Bold { get; }
    public GlyphFont Regular { get; }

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

    private static bool TryLoad(string path, out Font font)
    {
        var codepoints = Codepoints();
        font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
        TextureCache.Smooth(ref font.Texture);
        return true;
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

    public void Dispose()
    {
        if (!_ownsFonts) return;
        Raylib.UnloadFont(Bold.Font);
        if (Regular != Bold) Raylib.UnloadFont(Regular.Font);
    }
}

/// <summary>A loaded font with its character widths looked up without a search.</summary>
public sealed unsafe class GlyphFont : IGlyphMetrics
{
    private const int Table = 0x2800;
    private readonly float[] _advance = new float[Table];
    private readonly float _fallback;

    public GlyphFont(Font font)
    {
        Font = font;
        BaseSize = Math.Max(1, font.BaseSize);
        Array.Fill(_advance, -1f);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            if ((uint)glyph.Value >= Table) continue;
            _advance[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }
        _fallback = _advance['?'] > 0 ? _advance['?'] : BaseSize * 0.5f;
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
