using System.Collections;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Steps = new();
        public Func<Runner, IEnumerator>? OnCreatedRoutine;

        protected override void OnCreated()
        {
            if (OnCreatedRoutine is not null) StartRoutine(OnCreatedRoutine(this));
        }

        public IEnumerator Counting()
        {
            for (int i = 0; ; i++)
            {
                Steps.Add($"tick {i}");
                yield return null;
            }
        }
    }

    private static IEnumerator WaitThen(Runner r, object wait, string label)
    {
        yield return wait;
        r.Steps.Add(label);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_once_per_frame()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(r.Counting());
        Assert.Equal(["tick 0"], r.Steps);
        host.StepFrames(2);
        Assert.Equal(["tick 0", "tick 1", "tick 2"], r.Steps);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void A_routine_stops_with_its_object_and_does_not_come_back(string how)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var r = new SceneObject("r", parent).AddComponent<Runner>();
        var routine = r.StartRoutine(r.Counting());
        host.StepFrame();
        switch (how)
        {
            case "deactivate": r.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": SceneObject.Destroy(r.SceneObject); break;
        }
        host.StepFrame();
        int count = r.Steps.Count;
        if (how != "destroy") { r.SceneObject.SetActive(true); parent.SetActive(true); }
        host.StepFrames(3);
        Assert.Equal(count, r.Steps.Count);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.Context.Routines.Count);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Context.Clock.TimeScale = 0.5f;
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(WaitThen(r, new WaitSeconds(1f), "game"));
        r.StartRoutine(WaitThen(r, new WaitRealSeconds(1f), "real"));
        host.StepFrames(11);
        Assert.Equal(["real"], r.Steps);
        host.StepFrames(10);
        Assert.Equal(["real", "game"], r.Steps);
    }

    [Fact]
    public void A_routine_waits_for_a_task_a_scene_load_and_another_routine()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("S", _ => { });
        var r = new SceneObject("r").AddComponent<Runner>();
        var pending = new TaskCompletionSource();
        r.StartRoutine(WaitThen(r, pending.Task, "task"));
        r.StartRoutine(WaitThen(r, host.World.LoadSceneAsync("S"), "scene"));
        var inner = r.StartRoutine(WaitThen(r, new WaitSeconds(0.05f), "inner"));
        r.StartRoutine(WaitThen(r, inner, "after inner"));

        host.StepFrames(5);
        Assert.Equal(["scene", "inner", "after inner"], r.Steps);
        pending.SetResult();
        host.StepFrame();
        Assert.Equal("task", r.Steps[^1]);
    }

    [Fact]
    public void A_routine_may_start_while_the_component_is_being_created()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("r");
        obj.SetActive(false);
        var r = obj.AddComponent<Runner>();
        r.OnCreatedRoutine = x => x.Counting();
        obj.SetActive(true);
        Assert.Equal(["tick 0"], r.Steps);
        host.StepFrame();
        Assert.Equal(["tick 0", "tick 1"], r.Steps);

        var inactive = new SceneObject("off");
        inactive.SetActive(false);
        var off = inactive.AddComponent<Runner>();
        Assert.Throws<InvalidOperationException>(() => off.StartRoutine(off.Counting()));
    }

    [Fact]
    public void A_failing_routine_fails_the_test_where_it_breaks()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(Failing());
        var e = Assert.Throws<ComponentException>(() => host.StepFrame());
        Assert.IsType<InvalidDataException>(e.InnerException);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidDataException("broken");
        }
    }

    [Fact]
    public void Delayed_calls_run_after_game_or_real_seconds()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Context.Clock.TimeScale = 0f;
        var calls = new List<string>();
        host.Context.Delayed.After(0.5f, () => calls.Add("real"), realTime: true);
        host.Context.Delayed.After(0.5f, () => calls.Add("game"));
        host.StepFrames(6);
        Assert.Equal(["real"], calls);
        host.Context.Clock.TimeScale = 1f;
        host.StepFrames(6);
        Assert.Equal(["real", "game"], calls);
    }
}
