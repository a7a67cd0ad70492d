/*
 * Checks when timed work ends early: a tween displaced by another on its property, a delayed call
 * cancelled or left without its owner, a routine whose object goes inactive. Each test opens a
 * HeadlessHost before it builds scene objects, and time passes by stepping frames, so elapsed time
 * is the frame count times the host's frameTime. The usual path is to start work, step, change
 * something, step again, and then compare handles, counters and final values.
 */
using System.Collections;
using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>Who owns timed work: tweens on one property, delayed calls, routines.</summary>
public sealed class TimedWorkTests
{
    /// <summary>
    /// The first move covers 10 units in 1 s and has used 0.25 s when the second tween is made. A
    /// replaced tween must end without running its OnComplete, which is why the completion flag is
    /// the opposite of the expected replacement.
    /// </summary>
    [Theory]
    [InlineData("same property", false, true)]       // the newest request wins
    [InlineData("local position", false, true)]      // position and local position are one property
    [InlineData("other property", false, false)]     // a scale leaves the move alone
    [InlineData("same property", true, false)]       // additive: both run
    public void A_tween_on_a_property_that_already_tweens_replaces_the_running_one(string second, bool additive, bool replaced)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var obj = new SceneObject("panel");
        var tweens = host.Context.Tweens;
        var first = tweens.Move(obj.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        bool firstCompleted = false;
        first.OnComplete(() => firstCompleted = true);
        host.StepFrame();
        var next = second switch
        {
            "other property" => tweens.Scale(obj.Transform, new Vector3(2), 0.5f),
            "local position" => tweens.LocalMove(obj.Transform, new Vector3(5, 10, 0), 0.5f),
            _ => tweens.Move(obj.Transform, new Vector3(5, 10, 0), 0.5f),
        };
        // SetAdditive is called after the tween exists, so creating a tween must not end its rival
        // yet; otherwise the additive row could not see the first one complete.
        next.SetEase(Ease.Linear).SetAdditive(additive);

        // Six frames are 1.5 s. The second tween needs two of them and the first needs three more,
        // so in the additive row the first writes last and its own target is the result, not a sum
        // of both.
        host.StepFrames(6);

        Assert.Equal(!replaced, firstCompleted);
        Assert.False(first.IsActive);
        // Replaced, the object ends where the newest tween sent it; otherwise the first one's end holds.
        Assert.Equal(replaced ? new Vector3(5, 10, 0) : new Vector3(10, 0, 0), obj.Transform.Position);
    }

    /// <summary>
    /// With 0.1 s frames the rival waits 0.5 s and then fades for 0.2 s. At 0.3 s the long fade
    /// must still be alive, at 0.7 s it must be gone, and at 1 s alpha must rest at exactly zero.
    /// </summary>
    [Fact]
    public void A_delayed_tween_replaces_the_running_one_only_when_it_starts()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var group = new SceneObject("screen").AddComponent<CanvasGroup>();
        var fadeIn = host.Context.Tweens.Alpha(group, 1f, 10f);
        host.Context.Tweens.Alpha(group, 0f, 0.2f).SetDelay(0.5f);
        group.Alpha = 0.5f;
        host.StepFrames(3);
        Assert.True(fadeIn.IsActive);
        host.StepFrames(4);
        Assert.False(fadeIn.IsActive);
        host.StepFrames(3);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// An endless, paused tween cannot be freed by reaching its end, so the count can drop to zero
    /// here just because its target was destroyed.
    /// </summary>
    [Fact]
    public void A_paused_tween_of_a_destroyed_object_is_freed()
    {
        using var host = new HeadlessHost();
        var icon = new SceneObject("spinner");
        var spin = host.Context.Tweens.RotateBy(icon.Transform, new Vector3(0, 0, 360), 1f).SetLoops(-1, LoopType.Incremental);
        spin.Pause();
        host.StepFrame();
        Assert.Equal(1, host.Context.Tweens.ActiveCount);

        SceneObject.Destroy(icon);
        host.StepFrames(2);

        Assert.Equal(0, host.Context.Tweens.ActiveCount);
        Assert.False(spin.IsActive);
    }

    [Theory]
    [InlineData("runs", true)]
    [InlineData("cancelled", false)]
    [InlineData("owner destroyed", false)]
    [InlineData("owner only hidden", true)]
    public void A_delayed_call_runs_once_unless_cancelled_or_its_owner_is_gone(string what, bool runs)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var owner = new SceneObject("screen");
        int calls = 0;
        var call = host.Context.Delayed.After(0.5f, () => calls++, owner: owner);
        host.StepFrames(2);
        Assert.True(call.IsPending);
        switch (what)
        {
            case "cancelled": call.Cancel(); break;
            case "owner destroyed": SceneObject.Destroy(owner); break;
            case "owner only hidden": owner.SetActive(false); break;
        }
        // Together with the first two frames this makes 1.2 s, more than twice the 0.5 s delay, so
        // a call that wrongly repeated would be counted twice.
        host.StepFrames(10);

        Assert.Equal(runs ? 1 : 0, calls);
        Assert.False(call.IsPending);
        call.Cancel();                                        // a spent handle does nothing
        Assert.Equal(0, host.Context.Delayed.Count);
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        public IEnumerator Tick()
        {
            while (true)
            {
                // Counting before the yield means the part that runs up to the first yield already
                // adds one tick; after that each resumed frame adds one more.
                Ticks++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("component switched off", true)]
    [InlineData("object deactivated", false)]
    [InlineData("parent deactivated", false)]
    [InlineData("component destroyed", false)]
    public void Routines_stop_with_their_object_not_when_the_component_is_switched_off(string what, bool keepsRunning)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("screen");
        var ticker = new SceneObject("badge", parent).AddComponent<Ticker>();
        var routine = ticker.StartRoutine(ticker.Tick());
        host.StepFrames(2);
        switch (what)
        {
            case "component switched off": ticker.Enabled = false; break;
            case "object deactivated": ticker.SceneObject.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "component destroyed": SceneObject.Destroy(ticker); break;
        }
        // This frame lets the change take effect before the baseline is read, so a last tick
        // during it is not held against a stopping routine. A surviving routine must then add
        // exactly three.
        host.StepFrame();
        int at = ticker.Ticks;
        host.StepFrames(3);

        Assert.Equal(keepsRunning, routine.IsRunning);
        Assert.Equal(keepsRunning ? at + 3 : at, ticker.Ticks);
        if (what == "object deactivated")
        {
            // Back on, the old routine stays stopped; a new one may start.
            ticker.SceneObject.SetActive(true);
            host.StepFrames(2);
            Assert.Equal(at, ticker.Ticks);
        }
    }

    [Fact]
    public void A_switched_off_component_may_start_a_routine_while_its_object_is_active()
    {
        using var host = new HeadlessHost();
        var ticker = new SceneObject("badge").AddComponent<Ticker>();
        ticker.Enabled = false;
        ticker.StartRoutine(ticker.Tick());
        host.StepFrames(2);
        // One tick comes from StartRoutine itself, which runs to the first yield at once, and two
        // from the frames. The disabled component does not matter, but an inactive object makes
        // StartRoutine throw.
        Assert.Equal(3, ticker.Ticks);
        ticker.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => ticker.StartRoutine(ticker.Tick()));
    }
}
