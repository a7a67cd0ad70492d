using System.Numerics;

namespace Tolva.Desktop.Tests;

public class PointerFingerTests
{
    // A 1920x1080 window: the view is 608x1080 from x = 656.
    private static readonly Letterbox View = Letterbox.Fit(1920, 1080);

    /// <summary>Frames of (button, space, pointer x, pointer y) and the finger after the last one.</summary>
    [Theory]
    [InlineData("B 700 100", true, 44, 100)]                       // press on the view
    [InlineData("B 100 100", false, 0, 0)]                         // press on a bar: no finger
    [InlineData("B 100 100|B 700 100", false, 0, 0)]               // and dragging onto the view does not start one
    [InlineData("B 700 100|B 1900 -50", true, 607, 0)]             // dragged off the view: kept on its edge
    [InlineData("B 700 100|- 1900 500", false, 607, 500)]          // let go off the view: ends on the edge
    [InlineData("S 100 100", true, 304, 540)]                      // Space off the view: the middle
    [InlineData("S 100 100|S 50 900", true, 304, 540)]             // ... and it stays there while the pointer is off
    [InlineData("S 100 100|S 756 900", true, 100, 900)]            // ... until the pointer comes onto the view
    [InlineData("S 100 100|- 100 100", false, 304, 540)]           // let go where it was held
    public void The_finger_follows_button_space_and_pointer(string frames, bool down, float x, float y)
    {
        var finger = new PointerFinger();
        foreach (var frame in frames.Split('|'))
        {
            var p = frame.Split(' ');
            finger.Update(p[0] == "B", p[0] == "S", new Vector2(float.Parse(p[1]), float.Parse(p[2])), View, 1);
        }

        Assert.Equal(down, finger.IsDown);
        Assert.Equal(new Vector2(x, y), finger.Position);
    }

    [Fact]
    public void A_supersampled_view_reports_positions_in_its_doubled_pixels()
    {
        var finger = new PointerFinger();
        finger.Update(true, false, new Vector2(700, 100), View, 2);

        Assert.Equal(new Vector2(88, 200), finger.Position);
    }
}
