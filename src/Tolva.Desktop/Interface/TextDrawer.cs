using System.Numerics;
using Raylib_cs;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>Interface text: laid out in its rectangle, aligned, optionally shrunk to fit and outlined.</summary>
public sealed class TextDrawer
{
    // Made with the drawer: as a static, they would be made when the first outlined text shows, in play.
    private readonly Vector2[] _outlineOffsets =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    private readonly FontLibrary _fonts;
    private readonly TextLayout _layout = new();

    public TextDrawer(FontLibrary fonts) => _fonts = fonts;

    /// <param name="rect">The element's rectangle in pixels.</param>
    /// <param name="scale">Pixels per canvas unit.</param>
    /// <param name="alpha">The text's colour alpha times its opacity groups.</param>
    public void Draw(Text text, Rectangle rect, float scale, float alpha)
    {
        var content = text.Content;
        if (string.IsNullOrEmpty(content) || alpha <= 0) return;
        var font = text.Bold ? _fonts.Bold : _fonts.Regular;
        float size = text.FontSize * scale;
        if (size < 1) return;
        _layout.Layout(content, size, rect.Width, rect.Height, text.BestFit, font);

        var color = ColorConvert.ToRaylib(text.Color.WithAlpha(alpha));
        var outline = text.OutlineColor;
        if (outline.A > 0)
        {
            // The opacity groups above fade the outline as they fade the letters.
            float groups = alpha / text.Color.A;
            var outlineColor = ColorConvert.ToRaylib(outline, groups);
            float width = MathF.Max(1f, _layout.Size * 0.06f);
            foreach (var offset in _outlineOffsets) DrawLines(content, font, rect, text.Alignment, offset * width, outlineColor);
        }
        DrawLines(content, font, rect, text.Alignment, Vector2.Zero, color);
    }

    private void DrawLines(string content, GlyphFont font, Rectangle rect, TextAnchor alignment, Vector2 offset, Raylib_cs.Color color)
    {
        float size = _layout.Size;
        float lineHeight = size * TextLayout.LineSpacing;
        var (column, row) = Split(alignment);
        float top = rect.Y + row switch
        {
            0 => 0,
            1 => (rect.Height - _layout.Height) / 2,
            _ => rect.Height - _layout.Height,
        };
        float scale = size / font.BaseSize;
        for (int i = 0; i < _layout.LineCount; i++)
        {
            var line = _layout[i];
            float x = rect.X + column switch
            {
                0 => 0,
                1 => (rect.Width - line.Width) / 2,
                _ => rect.Width - line.Width,
            };
            // Whole pixels for each line's origin keep the glyphs from smearing across pixel edges.
            var pen = new Vector2(MathF.Round(x + offset.X), MathF.Round(top + i * lineHeight + offset.Y));
            for (int k = line.Start; k < line.Start + line.Length; k++)
            {
                char c = content[k];
                if (c > ' ' && !char.IsSurrogate(c)) Raylib.DrawTextCodepoint(font.Font, c, pen, size, color);
                pen.X += font.Advance(c) * scale;
            }
        }
    }

    private static (int column, int row) Split(TextAnchor anchor) => ((int)anchor % 3, (int)anchor / 3);
}
