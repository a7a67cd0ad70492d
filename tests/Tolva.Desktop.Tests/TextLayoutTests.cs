namespace Tolva.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 px wide at size 10, so widths read as character counts.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float BaseSize => 10;
        public float Advance(char c) => 10;
    }

    [Theory]
    [InlineData("PLAY", 100, "PLAY")]
    [InlineData("TAP TO PLAY", 80, "TAP TO|PLAY")]                 // breaks at the last space that fits
    [InlineData("TAP  TO", 30, "TAP|TO")]                          // spaces at a break take no room
    [InlineData("SUPERCOMBO", 40, "SUPE|RCOM|BO")]                 // a word longer than the box is cut
    [InlineData("LEVEL\nCOMPLETE", 200, "LEVEL|COMPLETE")]         // line breaks are kept
    [InlineData("A\n\nB", 200, "A||B")]
    [InlineData("", 50, "")]
    public void Lines_break_to_fit_the_width(string text, float width, string expected)
    {
        var layout = new TextLayout();
        layout.Layout(text, 10, width, 1000, bestFit: false, new Monospace());

        var lines = new string[layout.LineCount];
        for (int i = 0; i < layout.LineCount; i++) lines[i] = text.Substring(layout[i].Start, layout[i].Length);
        Assert.Equal(expected, string.Join('|', lines));
        for (int i = 0; i < layout.LineCount; i++) Assert.Equal(layout[i].Length * 10f, layout[i].Width);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_the_box()
    {
        var layout = new TextLayout();
        layout.Layout("NEW HIGH SCORE", 40, 300, 50, bestFit: true, new Monospace());

        Assert.True(layout.Size < 40);
        Assert.True(layout.Height <= 50);
        for (int i = 0; i < layout.LineCount; i++) Assert.True(layout[i].Width <= 300);
    }

    [Fact]
    public void Best_fit_leaves_text_that_fits_at_its_size()
    {
        var layout = new TextLayout();
        layout.Layout("OK", 40, 300, 50, bestFit: true, new Monospace());

        Assert.Equal(40, layout.Size);
        Assert.Equal(1, layout.LineCount);
    }
}
