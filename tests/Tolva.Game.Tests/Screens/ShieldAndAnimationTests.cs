/*
 * Checks timed screen motion in simulated time: a test builds a `ScreenRig`, asks the manager or a
 * shield for something, steps the host by frames or seconds, then reads positions, colours and
 * active flags. The flying popup tests file a `ProbePopup` under a scene id before opening it, and
 * most go through `FlyingPopup`, which returns with the entry already over. The shield, spinner
 * and splash tests use the objects the rig already holds. Nothing moves between steps, so the
 * order of request, step and assert is what gives a reading its meaning.
 */
using System.Numerics;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The flying popup, the two shields and the splash of the real start-up scene.</summary>
public sealed class ShieldAndAnimationTests
{
    // Off the origin, so that a path worked out from the sum of the two points is told from the right one.
    private static readonly Vector2 Rest = new(0, 100);
    /// <summary>
    /// The flight is 1000 units long, from -900 to 100. A quarter of the offset away from `Rest` is
    /// therefore (0, -150), while a linear flight would stand at (0, -400) at half time.
    /// </summary>
    private static readonly Vector2 Above = new(0, -900);

    /// <summary>
    /// Returns a rig whose popup has already flown in, so `animateIns` stands at 1 and the card is
    /// at `Rest`. The caller owns the rig and must dispose it, hence the `using (rig)` in the
    /// tests.
    /// </summary>
    private static (ScreenRig rig, ProbePopup popup, PopupFlyingAnimation flying) FlyingPopup(float frameTime = 1f / 60f)
    {
        var rig = new ScreenRig();
        rig.Host.FrameTime = frameTime;
        // The popup has to be filed with its flight before `OpenPopup` asks for that scene id.
        rig.File<ProbePopup>(SceneID.Rate, p => p.Fly(Above, Rest, 0.5f));
        rig.Manager.OpenPopup(SceneID.Rate, null);
        rig.Settle();
        var popup = rig.Screen<ProbePopup>(SceneID.Rate);
        return (rig, popup, (PopupFlyingAnimation)popup.animation!);
    }

    /// <summary>
    /// Reads the moved card through the animation's own target, so it works for any popup and also
    /// after the popup has closed.
    /// </summary>
    private static Vector2 At(PopupFlyingAnimation flying) => flying.target!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition;

    [Fact]
    public void A_flying_popup_is_a_quarter_of_the_way_a_quarter_second_into_its_entry_and_its_exit()
    {
        var (rig, _, flying) = FlyingPopup();
        using (rig)
        {
            // Starts the entry afresh by hand: the one run by the manager ended in `FlyingPopup`.
            // The card must jump back to `Above` before the first frame.
            flying.AnimateIn();
            Assert.Equal(Above, At(flying));
            rig.Host.StepFrames(15);
            // 15 frames of 1/60 s are half of the 0.5 s flight. The entry slows towards its end,
            // so only a quarter of the distance is left: (0, -150).
            AssertNear(Rest + (Above - Rest) / 4, At(flying));
            // 15 + 16 = 31 frames, one more than the flight's 30, so that rounding in the summed
            // frame times cannot leave it just short of the end.
            rig.Host.StepFrames(16);
            Assert.Equal(Rest, At(flying));
            Assert.False(flying.Enabled);

            flying.AnimateOut();
            rig.Host.StepFrames(15);
            // The exit starts slowly, so at half time it has covered just a quarter of the
            // distance and stands at the same (0, -150) as the entry did.
            AssertNear(Rest + (Above - Rest) / 4, At(flying));
            rig.Host.StepFrames(16);
            Assert.Equal(Above, At(flying));
            Assert.False(flying.Enabled);
        }
    }

    [Fact]
    public void A_flying_popup_of_no_duration_opens_and_closes_at_once_where_its_card_stands()
    {
        using var rig = new ScreenRig();
        rig.File<ProbePopup>(SceneID.Rate, p => p.Fly(Above, Rest, 0));
        rig.Manager.OpenPopup(SceneID.Rate, null);
        rig.Settle();
        var flying = (PopupFlyingAnimation)rig.Screen<ProbePopup>(SceneID.Rate).animation!;
        Assert.Equal([SceneID.Rate], rig.Popups);
        // Zero is neither `Above` nor `Rest`: with no duration the animation must not place the
        // card at all, on opening or on closing.
        Assert.Equal(Vector2.Zero, At(flying));

        rig.Manager.ClosePopup();
        rig.Settle();

        Assert.Empty(rig.Popups);
        Assert.Equal(Vector2.Zero, At(flying));
    }

    [Fact]
    public void Asking_again_for_the_popup_on_top_leaves_it_where_it_is()
    {
        var (rig, popup, flying) = FlyingPopup();
        using (rig)
        {
            rig.Manager.OpenPopup(SceneID.Rate, null);
            rig.Settle();
            // 0.6 s outlasts the 0.5 s flight, so a flight wrongly started by the second request
            // would have had time to run its course.
            rig.Host.StepSeconds(0.6f);
            Assert.Equal(0, popup.animateOuts);
            Assert.Equal(Rest, At(flying));
            Assert.Equal([SceneID.Rate], rig.Popups);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Closing_every_flying_popup_takes_the_dimmer_down_once_the_top_one_has_flown_out(int popups)
    {
        using var rig = new ScreenRig();
        rig.File<ProbePopup>(SceneID.Rate, p => p.Fly(Above, Rest, 0.5f));
        rig.File<ProbePopup>(SceneID.Exit, p => p.Fly(Above, Rest, 0.5f));
        rig.Manager.OpenPopup(SceneID.Rate, null);
        // With two popups the second lies on top of the first, and a single `ClosePopups` must
        // clear both.
        if (popups == 2) rig.Manager.OpenPopup(SceneID.Exit, null);
        rig.Settle();
        Assert.True(rig.PopupShield.IsShown);

        rig.Manager.ClosePopups();
        rig.Settle();
        // The dimmer still fades after the popups are gone; the extra 0.05 s carries the clock
        // past the end of that fade.
        rig.Host.StepSeconds(SceneShield.FadeTime + 0.05f);
        Assert.Empty(rig.Popups);
        Assert.False(rig.PopupShield.IsShown);
    }

    [Fact]
    public void A_flying_popup_whose_frames_overshoot_lands_exactly_and_ends_its_request_once()
    {
        // Frames of 0.3 s end at 0.3 and 0.6, so none falls on 0.5. The position must be held at
        // the end point instead of running past it.
        var (rig, popup, flying) = FlyingPopup(frameTime: 0.3f);
        using (rig)
        {
            Assert.Equal(Rest, At(flying));
            Assert.False(flying.Enabled);
            Assert.Equal(1, popup.animateIns);

            rig.Manager.ClosePopup();
            // Queued behind the close, which is still flying the popup out; it may start only when
            // that exit has ended.
            rig.Manager.OpenPopup(SceneID.Rate, null);
            rig.Host.StepFrame();
            // The exit is still under way at 0.3 s of 0.5: the next request has not started.
            Assert.True(rig.Manager.IsBusy);
            Assert.Equal(1, rig.Manager.PendingRequests);
            rig.Settle();
            // Two entries, one from the set-up and one from the reopening, and one exit. A request
            // ended twice by the overshooting frame would upset these counts or the queue.
            Assert.Equal((2, 1), (popup.animateIns, popup.animateOuts));
            Assert.Equal([SceneID.Rate], rig.Popups);
            Assert.Equal(Rest, At(flying));
        }
    }

    [Fact]
    public void The_popup_shield_fades_to_its_opacity_over_half_a_second_and_hides_after_fading_out()
    {
        using var rig = new ScreenRig();
        var shield = rig.PopupShield;
        Assert.False(shield.IsShown);
        shield.Show(SceneManager.PopupShieldOpacity, null);
        Assert.Equal(new Color(0, 0, 0, 0), shield.image!.Color);
        rig.Host.StepSeconds(0.25f);
        // Halfway through the fade; the range leaves out both the start at 0 and the final 0.7, so
        // a jump to either end fails.
        Assert.InRange(shield.image.Color.A, 0.3f, 0.69f);
        rig.Host.StepSeconds(0.25f);
        Assert.Equal(0.7f, shield.image.Color.A, 3);

        shield.Hide();
        // 0.45 s is just inside the half-second fade: the shield must count as shown until the
        // fade is over, and not only until `Hide` is called.
        rig.Host.StepSeconds(0.45f);
        Assert.True(shield.IsShown);
        rig.Host.StepSeconds(0.05f);
        Assert.Equal(0f, shield.image.Color.A, 3);
        Assert.False(shield.IsShown);
    }

    [Fact]
    public void A_shield_shown_again_while_fading_out_stays_up()
    {
        using var rig = new ScreenRig();
        var shield = rig.PopupShield;
        shield.Show(0.7f, null);
        rig.Host.StepSeconds(0.5f);
        shield.Hide();
        rig.Host.StepSeconds(0.3f);
        shield.Show(0.7f, null);
        // One second outlasts both the 0.2 s left of the old fade-out and a full new fade-in, so a
        // leftover hide would have taken the shield down by now.
        rig.Host.StepSeconds(1f);
        Assert.True(shield.IsShown);
        Assert.Equal(0.7f, shield.image!.Color.A, 3);
    }

    /// <summary>
    /// The moment at which the second loading request arrives. It is public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum ShieldAt { FadingIn, Up, FadingOut }

    [Theory]
    [InlineData(ShieldAt.FadingIn, 0.3f)]
    [InlineData(ShieldAt.Up, 0f)]
    [InlineData(ShieldAt.FadingOut, 0.5f)]
    public void A_loading_show_while_the_shield_is_active_runs_its_completion_once_the_shield_covers(ShieldAt state, float runsAfter)
    {
        using var rig = new ScreenRig();
        var shield = rig.LoadingShield;
        rig.Manager.ShowLoading(true, 0.7f, null);
        // 0.2 s leaves 0.3 s of the half-second fade, which is the `runsAfter` of `FadingIn`; 0.6
        // s is past its end, so the shield is fully up.
        rig.Host.StepSeconds(state == ShieldAt.FadingIn ? 0.2f : 0.6f);
        if (state == ShieldAt.FadingOut)
        {
            rig.Manager.HideLoading();
            rig.Host.StepSeconds(0.2f);
        }
        float alpha = shield.image!.Color.A;

        int runs = 0;
        float alphaAtRun = -1;
        rig.Manager.ShowLoading(false, 1f, () => { runs++; alphaAtRun = shield.image.Color.A; });

        // Up or fading in, the shield goes on as it was and the completion waits for its fade to
        // end; fading out, it fades back in to the asked opacity and the completion waits for that.
        Assert.Equal(runsAfter == 0 ? 1 : 0, runs);
        rig.Host.StepSeconds(runsAfter - 0.05f);
        Assert.Equal(runsAfter == 0 ? 1 : 0, runs);
        // Steps across the expected moment: for `FadingIn` the clock goes from 0.25 s to 0.35 s,
        // around the 0.3 s at which the completion is due.
        rig.Host.StepSeconds(0.1f);
        Assert.Equal(1, runs);
        rig.Host.StepSeconds(1f);
        Assert.Equal(1, runs);
        Assert.True(shield.IsShown);
        if (state == ShieldAt.Up) Assert.Equal(alpha, shield.image.Color.A);
        Assert.Equal(state == ShieldAt.FadingOut ? 1f : 0.7f, alphaAtRun, 3);
        Assert.True(shield.image.RaycastTarget, "a covering shield takes the taps");
    }

    [Fact]
    public void The_spinner_turns_once_a_second_while_shown_and_stops_after_fading_out()
    {
        using var rig = new ScreenRig();
        var icon = rig.LoadingShield.icon!;
        rig.Manager.ShowLoading(true, 0.7f, null);
        Assert.True(icon.SceneObject.ActiveSelf);
        rig.Host.StepSeconds(0.25f);
        // A clockwise quarter turn is -90 degrees, which reads as 270.
        float quarter = icon.GetComponent<RectTransform>()!.WorldAngle;
        Assert.InRange(icon.Color.A, 0.3f, 0.9f);
        rig.Host.StepSeconds(0.25f);
        Assert.Equal(1f, icon.Color.A, 3);
        rig.Host.StepSeconds(0.5f);
        float full = icon.GetComponent<RectTransform>()!.WorldAngle;
        // A quarter turn clockwise on screen after a quarter second, a whole one after a second.
        Assert.Equal(270f, quarter, 0);
        // A whole turn may land slightly to either side of the wrap, at 0.4 or 359.6 say, so both
        // ends are accepted.
        Assert.True(full is < 1f or > 359f, $"after a second the spinner stands at {full}");
        // It goes on turning for as long as the shield is up.
        rig.Host.StepSeconds(0.25f);
        Assert.Equal(270f, icon.GetComponent<RectTransform>()!.WorldAngle, 0);

        rig.Manager.HideLoading();
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(0f, icon.Color.A, 3);
        float stopped = icon.GetComponent<RectTransform>()!.WorldAngle;
        // At one turn a second, 0.3 s would move a spinner still running by 108 degrees.
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(stopped, icon.GetComponent<RectTransform>()!.WorldAngle);
        Assert.False(rig.LoadingShield.IsShown);

        // Shown without the spinner, the icon stays hidden.
        rig.Manager.ShowLoading(false, 1f, null);
        Assert.False(icon.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(2f)]
    public void The_first_splash_hide_fades_the_title_card_out_once_it_has_been_seen_and_later_ones_do_nothing(float upFor)
    {
        using var rig = new ScreenRig();
        var image = rig.Manager.loadingScreen!;
        // The title image sits inside the splash object, and it is that parent which is switched
        // off when the fade ends.
        var splash = image.Transform.Parent!.SceneObject;
        Assert.True(splash.ActiveSelf);
        rig.Host.StepSeconds(upFor);

        rig.Manager.HideSplash();
        // A hide asked for before the minimum time waits for what is left of it; once the minimum
        // has passed, the wait is 0 and the fade starts at once.
        float fadeStarts = Math.Max(0, SceneManager.SplashMinimumTime - upFor);
        rig.Host.StepSeconds(fadeStarts + 0.1f);
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        // A second hide in mid-fade must not put off the end: the splash has to be gone 0.22 s
        // after the fade began.
        rig.Manager.HideSplash();
        rig.Host.StepSeconds(0.12f);
        Assert.False(splash.ActiveSelf);

        rig.Manager.HideSplash();
        rig.Host.StepFrames(20);
        Assert.False(splash.ActiveSelf);
    }

    /// <summary>
    /// Allows half a unit for rounding in the summed frame times. Near half time one frame moves
    /// the card by some 30 units, so being a frame off still fails.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, was {actual}");
}
