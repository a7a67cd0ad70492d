using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class InputTests
{
    private static TouchPhase? Phase(HeadlessHost host) =>
        host.Context.Input.TouchCount == 0 ? null : host.Context.Input.GetTouch(0).Phase;

    [Fact]
    public void A_finger_goes_through_began_stationary_moved_and_ended_then_disappears()
    {
        using var host = new HeadlessHost();
        var seen = new List<TouchPhase?>();
        host.TouchDown(new Vector2(100, 100));
        host.StepFrame(); seen.Add(Phase(host));
        host.StepFrame(); seen.Add(Phase(host));
        host.TouchMove(new Vector2(130, 90));
        host.StepFrame(); seen.Add(Phase(host));
        Assert.Equal(new Vector2(30, -10), host.Context.Input.GetTouch(0).DeltaPosition);
        host.TouchUp();
        host.StepFrame(); seen.Add(Phase(host));
        Assert.Equal(new Vector2(130, 90), host.Context.Input.GetTouch(0).Position);
        host.StepFrame(); seen.Add(Phase(host));
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null], seen);
    }

    [Fact]
    public void A_cancelled_finger_ends_cancelled_once_and_its_next_touch_ends_normally()
    {
        using var host = new HeadlessHost();
        var input = host.Context.Input;
        host.TouchDown();
        host.StepFrame();
        input.CancelFinger(0);
        host.StepFrame();
        Assert.Equal(TouchPhase.Cancelled, Phase(host));
        host.TouchDown();
        host.StepFrame();
        Assert.Equal(TouchPhase.Began, Phase(host));
        host.TouchUp();
        host.StepFrame();
        Assert.Equal(TouchPhase.Ended, Phase(host));
    }

    [Fact]
    public void A_finger_pressed_and_let_go_before_the_frame_touches_for_that_frame_and_ends_on_the_next()
    {
        using var host = new HeadlessHost();
        var input = host.Context.Input;
        input.ReportFinger(0, true, new Vector2(40, 50));
        input.ReportFinger(0, false, new Vector2(40, 50));
        host.StepFrame();
        Assert.Equal(TouchPhase.Began, Phase(host));
        Assert.Equal(new Vector2(40, 50), input.GetTouch(0).Position);
        host.StepFrame();
        Assert.Equal(TouchPhase.Ended, Phase(host));
        host.StepFrame();
        Assert.Null(Phase(host));

        // A finger held from frame to frame is not pressed twice.
        host.TouchDown();
        host.StepFrame();
        host.TouchDown();
        host.StepFrame();
        Assert.Equal(TouchPhase.Stationary, Phase(host));
    }

    [Fact]
    public void A_key_went_down_for_exactly_one_frame_even_when_released_before_the_frame()
    {
        using var host = new HeadlessHost();
        var input = host.Context.Input;
        input.ReportKey(Key.Escape, true);
        input.ReportKey(Key.Escape, false);
        host.StepFrame();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        host.StepFrame();
        Assert.False(input.GetKeyDown(Key.Escape));

        input.ReportKey(Key.Space, true);
        host.StepFrame();
        Assert.True(input.GetKeyDown(Key.Space));
        host.StepFrame();
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        input.ReportKey(Key.Space, false);
        host.StepFrame();
        Assert.True(input.GetKeyUp(Key.Space));
    }
}
