using System.Numerics;

namespace Tolva.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // the default window is all game view
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // too tall: bars above and below
    [InlineData(1081, 1920, 0, 0, 1080, 1920)]   // odd pixel left over stays a bar, never a stretch
    [InlineData(0, 0, 0, 0, 1, 1)]               // a minimised window still gives a drawable view
    public void The_view_is_the_largest_centred_nine_by_sixteen_rectangle(int w, int h, float x, float y, float vw, float vh)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(new Letterbox(x, y, vw, vh), box);
    }

    [Theory]
    [InlineData(656, 0, true, 0, 0)]
    [InlineData(1263, 1079, true, 607, 1079)]
    [InlineData(655, 500, false, 0, 500)]     // on the left bar: outside, clamped to the edge
    [InlineData(1300, -20, false, 607, 0)]
    public void Window_points_map_to_view_pixels(float wx, float wy, bool inside, float vx, float vy)
    {
        var box = Letterbox.Fit(1920, 1080);
        var point = new Vector2(wx, wy);

        Assert.Equal(inside, box.Contains(point));
        Assert.Equal(new Vector2(vx, vy), box.ToViewClamped(point));
    }
}
