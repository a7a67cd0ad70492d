using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class TweenTests
{
    private const float Tolerance = 1e-3f;

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tolerance, expected + Tolerance);

    [Theory]
    [InlineData(null, 3, 5.1f)]           // default ease is out-quad: 0.3 × (2 − 0.3) = 0.51
    [InlineData(null, 5, 7.5f)]
    [InlineData(Ease.Linear, 3, 3f)]
    [InlineData(Ease.Linear, 10, 10f)]
    [InlineData(Ease.InQuad, 5, 2.5f)]
    public void A_move_reaches_the_eased_value_at_a_given_time(Ease? ease, int frames, float expectedX)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var obj = new SceneObject("mover");
        var tween = host.Context.Tweens.Move(obj.Transform, new Vector3(10, 0, 0), 1f);
        if (ease is { } e) tween.SetEase(e);
        host.StepFrames(frames);
        Near(expectedX, obj.Transform.Position.X);
    }

    [Fact]
    public void Every_listed_kind_starts_from_the_current_value_and_lands_on_its_target()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var tweens = host.Context.Tweens;
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var obj = new SceneObject("obj", parent);
        var ui = new SceneObject("ui");
        var rect = ui.AddComponent<RectTransform>();
        var image = ui.AddComponent<Image>();
        image.FillAmount = 1f;
        var group = ui.AddComponent<CanvasGroup>();
        var source = ui.AddComponent<AudioSource>();
        var material = new Material("glass");
        float value = 0;

        tweens.Move(obj.Transform, new Vector3(1, 2, 3), 0.5f);
        tweens.Scale(obj.Transform, new Vector3(2, 2, 2), 0.5f);
        tweens.Color(material, Color.Black, 0.5f);
        tweens.Color(image, new Color(1, 0, 0, 1), 0.5f);
        tweens.Alpha(group, 0f, 0.5f);
        tweens.Fill(image, 0.25f, 0.5f);
        tweens.AnchorX(rect, -120f, 0.5f);
        tweens.Volume(source, 0.2f, 0.5f);
        tweens.Float(3f, 7f, 0.5f, v => value = v);

        host.StepFrame();
        Assert.InRange(obj.Transform.Position.Y, 2.001f, 4.999f);
        Assert.InRange(value, 3.001f, 6.999f);
        host.StepFrames(10);

        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Equal(Color.Black, material.Color);
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(-120f, rect.AnchoredPosition.X);
        Assert.Equal(0.2f, source.Volume, 5);
        Assert.Equal(7f, value);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Kill_without_completing_stops_where_it_is_and_kill_with_completing_jumps_to_the_end()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int completedA = 0, completedB = 0;
        var ta = host.Context.Tweens.LocalMove(a.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completedA++);
        var tb = host.Context.Tweens.LocalMove(b.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completedB++);
        host.StepFrames(4);

        ta.Kill();
        tb.Kill(complete: true);
        host.StepFrames(10);

        Near(4f, a.Transform.LocalPosition.X);
        Assert.Equal(0, completedA);
        Assert.Equal(10f, b.Transform.LocalPosition.X);
        Assert.Equal(1, completedB);
        Assert.False(ta.IsActive);
        tb.Kill(complete: true);
        Assert.Equal(1, completedB);
    }

    [Fact]
    public void Killing_the_tweens_of_a_target_with_completion_keeps_a_tween_chained_from_on_complete()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ring = new SceneObject("ring");
        var tweens = host.Context.Tweens;
        tweens.Scale(ring.Transform, new Vector3(2, 2, 2), 1f)
            .OnComplete(() => tweens.Scale(ring.Transform, Vector3.One, 1f));
        host.StepFrame();
        Assert.Equal(1, tweens.KillTweensOf(ring.Transform, complete: true));
        Assert.Equal(new Vector3(2, 2, 2), ring.Transform.LocalScale);
        host.StepFrames(11);
        Assert.Equal(Vector3.One, ring.Transform.LocalScale);
    }

    [Theory]
    [InlineData(LoopType.Incremental, 3f)] // each loop carries on from where the last ended
    [InlineData(LoopType.Yoyo, 1f)]        // out, back, out
    [InlineData(LoopType.Restart, 1f)]
    public void Three_loops_of_a_move_in_uneven_frames_keep_the_loops_time_and_end_where_the_kind_says(LoopType type, float endX)
    {
        using var host = new HeadlessHost(frameTime: 0.3f);
        var obj = new SceneObject("mover");
        int completed = 0;
        host.Context.Tweens.LocalMove(obj.Transform, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear)
            .SetLoops(3, type).OnComplete(() => completed++);

        host.StepFrames(5); // 1.5 s: half way through the second loop, the 0.5 s past the first carried over
        float expected = type switch { LoopType.Incremental => 1.5f, LoopType.Yoyo => 0.5f, _ => 0.5f };
        Assert.Equal(expected, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(0, completed);

        host.StepFrames(5); // 3 s: the third loop ends
        Assert.Equal(endX, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(1, completed);
        host.StepFrames(3);
        Assert.Equal(endX, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void An_endless_incremental_rotation_keeps_turning_by_the_same_step_relative_to_where_it_began()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var spinner = new SceneObject("spinner");
        spinner.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var tween = host.Context.Tweens.RotateBy(spinner.Transform, new Vector3(0, 0, 90), 1f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        int completed = 0;
        tween.OnComplete(() => completed++);

        host.StepFrames(5);
        AssertEuler(new Vector3(0, 30, 45), spinner.Transform.LocalEulerAngles);
        host.StepFrames(20);
        AssertEuler(new Vector3(0, 30, 225), spinner.Transform.LocalEulerAngles);
        host.StepFrames(975);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);
        AssertEuler(new Vector3(0, 30, 0), spinner.Transform.LocalEulerAngles);
    }

    [Fact]
    public void A_relative_turn_adds_to_the_current_rotation_and_restart_goes_back_to_where_it_began()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var level = new SceneObject("level");
        level.Transform.LocalEulerAngles = new Vector3(0, 100, 0);
        var turn = host.Context.Tweens.RotateBy(level.Transform, new Vector3(0, -40, 0), 0.5f)
            .SetLoops(-1, LoopType.Incremental);
        host.StepFrames(15);
        AssertEuler(new Vector3(0, 100 - 120, 0), level.Transform.LocalEulerAngles);

        turn.Restart();
        AssertEuler(new Vector3(0, 100, 0), level.Transform.LocalEulerAngles);
        host.StepFrames(5);
        AssertEuler(new Vector3(0, 60, 0), level.Transform.LocalEulerAngles);
    }

    [Theory]
    [InlineData(LoopType.Restart, new float[] { 1, 2, 3, 4, 1, 2, 3, 4, 1, 2, 3, 4 })]
    [InlineData(LoopType.Yoyo, new float[] { 1, 2, 3, 4, 3, 2, 1, 0, 1, 2, 3, 4 })]
    [InlineData(LoopType.Incremental, new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void Three_loops_of_each_kind_pass_through_these_values(LoopType type, float[] expected)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var obj = new SceneObject("o");
        var seen = new List<float>();
        int completed = 0;
        host.Context.Tweens.LocalMove(obj.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear)
            .SetLoops(3, type).OnUpdate(() => seen.Add(obj.Transform.LocalPosition.X)).OnComplete(() => completed++);
        host.StepFrames(14);
        Assert.Equal(expected, seen);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(3, 0f)]
    [InlineData(1, 0.5f)]
    public void A_punch_swings_away_and_returns_exactly_to_the_start_scale(int vibrato, float elasticity)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var layer = new SceneObject("layer");
        var start = new Vector3(1.3f, 0.7f, 1.3f);
        layer.Transform.LocalScale = start;
        float furthest = 0;
        host.Context.Tweens.PunchScale(layer.Transform, start * 0.15f, 0.6f, vibrato, elasticity)
            .OnUpdate(() => furthest = MathF.Max(furthest, MathF.Abs(layer.Transform.LocalScale.X - start.X)));
        host.StepFrames(40);
        Assert.True(furthest > 0.05f, $"the punch barely moved ({furthest})");
        Assert.Equal(start, layer.Transform.LocalScale);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_continues_from_there()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var image = new SceneObject("timer").AddComponent<Image>();
        var countdown = host.Context.Tweens.Fill(image, 0f, 1f).SetEase(Ease.Linear);
        host.StepFrames(3);
        countdown.Pause();
        host.StepFrames(10);
        Near(0.7f, image.FillAmount);
        Assert.False(countdown.IsPlaying);
        countdown.Play();
        host.StepFrames(2);
        Near(0.5f, image.FillAmount);
    }

    [Fact]
    public void Delays_and_unscaled_tweens_follow_their_own_clocks()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Context.Clock.TimeScale = 0f;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        host.Context.Tweens.LocalMove(a.Transform, Vector3.UnitX, 0.5f).SetUnscaled().SetDelay(0.5f).SetEase(Ease.Linear);
        host.Context.Tweens.LocalMove(b.Transform, Vector3.UnitX, 0.5f);
        host.StepFrames(5);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        host.StepFrames(3);
        Near(0.6f, a.Transform.LocalPosition.X);
        Assert.Equal(0f, b.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_dies_quietly_and_its_stale_handle_touches_nothing()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var doomed = new SceneObject("doomed");
        int completed = 0;
        var stale = host.Context.Tweens.LocalMove(doomed.Transform, Vector3.One, 1f).OnComplete(() => completed++);
        host.StepFrame();
        SceneObject.Destroy(doomed);
        host.StepFrames(20);
        Assert.Equal(0, completed);
        Assert.False(stale.IsActive);
        Assert.DoesNotContain(host.Log.Recent, l => l.Level != LogLevel.Info);

        // The pooled tween now serves someone else; the old handle must not reach it.
        var other = new SceneObject("other");
        var fresh = host.Context.Tweens.LocalMove(other.Transform, Vector3.One, 1f);
        stale.Kill(complete: true);
        stale.Pause();
        Assert.True(fresh.IsPlaying);
        Assert.Equal(Vector3.Zero, other.Transform.LocalPosition);
        Assert.Equal(1, host.Context.Tweens.KillTweensOf(other.Transform));
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_ends_only_its_own_tween()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false, LogToConsole = false }, frameTime: 0.1f);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        host.Context.Tweens.LocalMove(a.Transform, Vector3.One, 0.2f).OnComplete(() => throw new InvalidOperationException("bad callback"));
        host.Context.Tweens.LocalMove(b.Transform, Vector3.One, 0.5f);
        host.StepFrames(6);
        Assert.Equal(Vector3.One, b.Transform.LocalPosition);
        Assert.Contains(host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("bad callback"));
    }

    [Fact]
    public void Killing_the_tweens_of_one_target_leaves_the_others_running()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var tweens = host.Context.Tweens;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        tweens.LocalMove(a.Transform, Vector3.One, 1f);
        tweens.Scale(a.Transform, new Vector3(2), 1f);
        var other = tweens.LocalMove(b.Transform, Vector3.One, 1f);
        host.StepFrame();

        Assert.Equal(2, tweens.KillTweensOf(a.Transform));
        host.StepFrames(10);
        Assert.Equal(Vector3.One, b.Transform.LocalPosition);
    }

    public static TheoryData<string, bool> Endings => new()
    {
        { "move", true }, { "move", false }, { "turn", true }, { "turn", false }, { "punch", true }, { "punch", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Killed_with_completion_a_tween_lands_on_its_end_and_completes_once_as_no_longer_active(string kind, bool started)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var tweens = host.Context.Tweens;
        var obj = new SceneObject("ring").Transform;
        obj.LocalPosition = new Vector3(1, 0, 0);
        obj.LocalEulerAngles = new Vector3(0, 30, 0);
        obj.LocalScale = new Vector3(1.5f);
        var tween = kind switch
        {
            "move" => tweens.LocalMove(obj, new Vector3(5, 0, 0), 1f),
            "turn" => tweens.RotateBy(obj, new Vector3(0, 90, 0), 1f),
            _ => tweens.PunchScale(obj, new Vector3(0.5f), 1.3f),
        };
        if (!started) tween.SetDelay(10f);
        var activeInside = new List<bool>();
        tween.OnComplete(() => activeInside.Add(tween.IsActive));
        host.StepFrames(4);

        tween.Kill(complete: true);

        Assert.Equal([false], activeInside);
        Assert.Equal(kind == "move" ? 5f : 1f, obj.LocalPosition.X, 4);
        AngleNear(kind == "turn" ? 120f : 30f, obj.LocalEulerAngles.Y);
        Assert.Equal(1.5f, obj.LocalScale.X, 4);
        host.StepFrames(3);
        Assert.Single(activeInside);
    }

    [Theory]
    [InlineData("delayed move not started yet")]
    [InlineData("looped move")]
    [InlineData("looped float")]
    public void Restart_goes_back_to_where_the_tween_began_and_runs_again(string what)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var obj = new SceneObject("o").Transform;
        obj.LocalPosition = new Vector3(2, 0, 0);
        float value = -1;
        var tween = what switch
        {
            "looped float" => host.Context.Tweens.Float(2f, 6f, 1f, v => value = v),
            _ => host.Context.Tweens.LocalMove(obj, new Vector3(6, 0, 0), 1f),
        };
        tween.SetEase(Ease.Linear);
        if (what.StartsWith("delayed")) tween.SetDelay(1f);
        else tween.SetLoops(-1, LoopType.Incremental);
        float Read() => what == "looped float" ? value : obj.LocalPosition.X;
        host.StepFrames(what.StartsWith("delayed") ? 2 : 7);

        tween.Restart();
        if (what != "looped float") Assert.Equal(2f, Read());
        host.StepFrames(what.StartsWith("delayed") ? 6 : 2);
        Assert.Equal(4f, Read(), 4);
    }

    [Fact]
    public void No_loops_asked_plays_once_and_elapsed_reads_the_time_run()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var obj = new SceneObject("o");
        int completed = 0;
        var tween = host.Context.Tweens.LocalMove(obj.Transform, Vector3.One, 1f).SetLoops(0).OnComplete(() => completed++);
        host.StepFrames(2);
        Assert.Equal(0.5f, tween.Elapsed);
        host.StepFrames(6);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0f, tween.Elapsed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // the game stopped: a tween of no duration still lands at once
    public void A_tween_of_no_duration_lands_on_its_end_in_one_frame(float timeScale)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Context.Clock.TimeScale = timeScale;
        var group = new SceneObject("shield").AddComponent<CanvasGroup>();
        int completed = 0;
        host.Context.Tweens.Alpha(group, 0f, 0f).OnComplete(() => completed++);
        host.StepFrame();
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Once_its_object_is_destroyed_a_tween_calls_back_no_more()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var shot = new SceneObject("shot");
        int updates = 0;
        host.Context.Tweens.LocalMove(shot.Transform, Vector3.One, 1f).OnUpdate(() => updates++);
        host.StepFrame();
        SceneObject.Destroy(shot);
        host.StepFrames(3);
        Assert.Equal(2, updates);
    }

    [Theory]
    [InlineData("on update")]
    [InlineData("on complete")]
    public void A_callback_that_throws_is_reported_once_and_its_tween_stops_there(string where)
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false, LogToConsole = false }, frameTime: 0.1f);
        var obj = new SceneObject("o");
        var tween = host.Context.Tweens.LocalMove(obj.Transform, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        if (where == "on update") tween.OnUpdate(() => throw new InvalidOperationException("bad callback"));
        else tween.OnComplete(() => throw new InvalidOperationException("bad callback"));
        host.StepFrames(8);
        Assert.Single(host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("bad callback"));
        Assert.False(tween.IsActive);
        Near(where == "on update" ? 0.2f : 1f, obj.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData("turn")]
    [InlineData("fade")]
    [InlineData("move away from the origin")]
    public void A_yoyo_goes_there_and_comes_back_to_where_it_began(string what)
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var tweens = host.Context.Tweens;
        var obj = new SceneObject("o").Transform;
        obj.LocalPosition = new Vector3(2, 0, 0);
        obj.LocalEulerAngles = new Vector3(0, 30, 0);
        var image = obj.SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.8f);
        var tween = what switch
        {
            "turn" => tweens.RotateBy(obj, new Vector3(0, 90, 0), 1f),
            "fade" => tweens.Alpha(image, 0.2f, 1f),
            _ => tweens.LocalMove(obj, new Vector3(5, 0, 0), 1f),
        };
        tween.SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        (float turn, float alpha, float x) Read() => (obj.LocalEulerAngles.Y, image.Color.A, obj.LocalPosition.X);

        host.StepFrames(4);
        var there = Read();
        host.StepFrames(2);
        var halfBack = Read();
        host.StepFrames(4);
        var back = Read();

        switch (what)
        {
            case "turn": AngleNear(120, there.turn); AngleNear(75, halfBack.turn); AngleNear(30, back.turn); break;
            case "fade": Near(0.2f, there.alpha); Near(0.5f, halfBack.alpha); Near(0.8f, back.alpha); break;
            default: Near(5f, there.x); Near(3.5f, halfBack.x); Near(2f, back.x); break;
        }
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(3, 0.5f)]
    public void A_punch_first_swells_toward_its_strength_and_never_swings_further_than_it(int vibrato, float elasticity)
    {
        using var host = new HeadlessHost(frameTime: 1f / 120f);
        var ring = new SceneObject("ring").Transform;
        var start = new Vector3(1.3f, 0.7f, 1.3f);
        ring.LocalScale = start;
        var strength = new Vector3(0.2f, 0.1f, 0.2f);
        var swings = new List<Vector3>();
        host.Context.Tweens.PunchScale(ring, strength, 0.6f, vibrato, elasticity).OnUpdate(() => swings.Add(ring.LocalScale - start));
        host.StepFrames(80);

        Assert.True(swings[0].X > 0 && swings[0].Y > 0, $"the first swing is {swings[0]}");
        float furthest = swings.Max(s => MathF.Abs(s.X));
        Assert.InRange(furthest, 0.1f, 0.2f);
        Assert.All(swings, s => Assert.Equal(s.X / strength.X, s.Y / strength.Y, 3));
    }

    private static void AngleNear(float expected, float actual) => AssertEuler(new Vector3(0, expected, 0), new Vector3(0, actual, 0));

    private static void AssertEuler(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
        {
            float diff = MathF.Abs(EulerMath.Wrap(expected[i] - actual[i] + 180f) - 180f);
            Assert.True(diff < 0.05f, $"expected {expected}, got {actual}");
        }
    }
}
