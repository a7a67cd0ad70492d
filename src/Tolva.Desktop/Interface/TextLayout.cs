namespace Tolva.Desktop;

/// <summary>Widths of characters of a font, in pixels at the font's base size.</summary>
public interface IGlyphMetrics
{
    float BaseSize { get; }
    float Advance(char c);
}

/// <summary>A line of laid-out text: where it starts in the string, how many characters, how wide.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines that fit a box: at line breaks, else at the last space before the
/// edge, else inside a word too long for the box. With best fit it shrinks the size until the
/// block fits. Keeps its buffers between calls, so laying out every frame allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line advance as a share of the font size.</summary>
    public const float LineSpacing = 1.0f;
    public const float MinBestFitSize = 8f;

    private TextLine[] _lines = new TextLine[8];

    public int LineCount { get; private set; }
    public float Size { get; private set; }
    public float Height => LineCount * Size * LineSpacing;
    public TextLine this[int index] => _lines[index];

    public void Layout(string text, float size, float maxWidth, float maxHeight, bool bestFit, IGlyphMetrics metrics)
    {
        Size = size;
        Break(text, size, maxWidth, metrics);
        if (!bestFit) return;
        while (Size > MinBestFitSize && !Fits(maxWidth, maxHeight))
        {
            Size = MathF.Max(MinBestFitSize, Size * 0.92f);
            Break(text, Size, maxWidth, metrics);
        }
    }

    private bool Fits(float maxWidth, float maxHeight)
    {
        if (Height > maxHeight + 0.01f) return false;
        for (int i = 0; i < LineCount; i++)
            if (_lines[i].Width > maxWidth + 0.01f) return false;
        return true;
    }

    private void Break(string text, float size, float maxWidth, IGlyphMetrics metrics)
    {
        LineCount = 0;
        float scale = size / metrics.BaseSize;
        int start = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(text, start, i - start, width, scale, metrics);
                start = i + 1; lastSpace = -1; width = 0;
                continue;
            }
            float advance = metrics.Advance(c) * scale;
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + advance > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    AddLine(text, start, lastSpace - start, widthAtSpace, scale, metrics);
                    start = lastSpace + 1;
                    width = Measure(text, start, i - start, scale, metrics);
                }
                else
                {
                    AddLine(text, start, i - start, width, scale, metrics);
                    start = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += advance;
        }
        AddLine(text, start, text.Length - start, width, scale, metrics);
    }

    private void AddLine(string text, int start, int length, float width, float scale, IGlyphMetrics metrics)
    {
        // Trailing spaces take no room at the edge of a line.
        while (length > 0 && text[start + length - 1] == ' ')
        {
            length--;
            width -= metrics.Advance(' ') * scale;
        }
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new TextLine(start, length, MathF.Max(0, width));
    }

    private static float Measure(string text, int start, int length, float scale, IGlyphMetrics metrics)
    {
        float w = 0;
        for (int i = start; i < start + length; i++) w += metrics.Advance(text[i]) * scale;
        return w;
    }
}
