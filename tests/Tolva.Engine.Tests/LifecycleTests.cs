using Xunit;

namespace Tolva.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnUpdate() => Calls.Add("update");
        protected override void OnLateUpdate() => Calls.Add("late");
        protected override void OnDisabled() => Calls.Add("disabled");
        protected override void OnDestroyed() => Calls.Add("destroyed");
        protected override void OnAppPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
        protected override void OnAppQuit() => Calls.Add("quit");
    }

    /// <summary>Adds a recorder to another object during its first update.</summary>
    private sealed class Spawner : Component
    {
        public Recorder? Spawned;
        public int SpawnFrame;

        protected override void OnUpdate()
        {
            if (Spawned is not null) return;
            Spawned = new SceneObject("spawned").AddComponent<Recorder>();
            SpawnFrame = Context.Clock.FrameCount;
        }
    }

    [Fact]
    public void Hooks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["created", "enabled"], r.Calls);
        host.StepFrame();
        Assert.Equal(["created", "enabled", "start", "update", "late"], r.Calls);
        SceneObject.Destroy(obj);
        Assert.True(obj.IsValid);
        host.StepFrame();
        Assert.False(obj.IsValid);
        Assert.False(r.IsValid);
        Assert.Equal(["created", "enabled", "start", "update", "late", "update", "late", "disabled", "destroyed"], r.Calls);
    }

    [Fact]
    public void Reactivation_runs_the_enable_hooks_again_but_never_created_or_start()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var r = new SceneObject("child", parent).AddComponent<Recorder>();
        host.StepFrame();
        r.Calls.Clear();

        parent.SetActive(false);
        host.StepFrame();
        Assert.False(r.SceneObject.ActiveInHierarchy);
        Assert.Equal(["disabled"], r.Calls);

        parent.SetActive(true);
        host.StepFrame();
        r.Enabled = false;
        r.Enabled = true;
        Assert.Equal(["disabled", "enabled", "update", "late", "disabled", "enabled"], r.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_only_when_the_object_first_becomes_active()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("dormant");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        host.StepFrames(2);
        Assert.Empty(r.Calls);
        Assert.Same(r, host.World.FindComponent<Recorder>(includeInactive: true));
        Assert.Null(host.World.FindComponent<Recorder>());

        obj.SetActive(true);
        host.StepFrame();
        Assert.Equal(["created", "enabled", "start", "update", "late"], r.Calls);
    }

    [Fact]
    public void A_component_switched_off_before_its_first_frame_starts_once_when_it_comes_back()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.SceneObject.SetActive(false);
        host.StepFrames(2);
        r.SceneObject.SetActive(true);
        r.Enabled = false;
        r.Enabled = true;
        host.StepFrames(2);
        Assert.Equal(["created", "enabled", "disabled", "enabled", "disabled", "enabled", "start", "update", "late", "update", "late"], r.Calls);
    }

    [Theory]
    [InlineData("switched off and on while its object is hidden", new[] { "created", "enabled", "start", "update", "late", "disabled" }, new[] { "enabled", "update", "late" })]
    [InlineData("switched off and on before its hidden object was ever shown", new string[0], new[] { "created", "enabled", "start", "update", "late" })]
    [InlineData("switched off before its hidden object is shown", new string[0], new[] { "created" })]
    public void A_component_wakes_only_with_its_object_and_only_while_switched_on(string story, string[] whileHidden, string[] onceShown)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("popup");
        if (story.Contains("ever shown") || story.Contains("before")) obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        host.StepFrame();
        obj.SetActive(false);
        r.Enabled = false;
        if (story.Contains("and on")) r.Enabled = true;
        host.StepFrame();
        Assert.Equal(whileHidden, r.Calls);

        r.Calls.Clear();
        obj.SetActive(true);
        host.StepFrame();
        Assert.Equal(onceShown, r.Calls);
    }

    /// <summary>Hides its own object as soon as it is made, as a popup that waits to be opened does.</summary>
    private sealed class HidesItself : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnCreated() { Calls.Add("created"); SceneObject.SetActive(false); }
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnStart() => Calls.Add("start");
    }

    [Fact]
    public void A_component_that_hides_its_object_when_made_is_enabled_only_when_shown()
    {
        using var host = new HeadlessHost();
        var popup = new SceneObject("popup").AddComponent<HidesItself>();
        host.StepFrame();
        Assert.Equal(["created"], popup.Calls);
        popup.SceneObject.SetActive(true);
        host.StepFrame();
        Assert.Equal(["created", "enabled", "start"], popup.Calls);
    }

    [Fact]
    public void A_component_made_during_an_update_starts_on_the_next_frame_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        host.StepFrame();
        var spawned = spawner.Spawned!;
        Assert.Equal(["created", "enabled"], spawned.Calls);
        host.StepFrame();
        Assert.Equal(["created", "enabled", "start", "update", "late"], spawned.Calls);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_a_destroyed_component_leaves_its_object()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var onChild = child.AddComponent<Recorder>();
        var keep = parent.AddComponent<Recorder>();
        var drop = parent.AddComponent<Spawner>();
        host.StepFrame();

        SceneObject.Destroy(drop);
        Assert.Same(drop, parent.GetComponent<Spawner>());
        host.StepFrame();
        Assert.Null(parent.GetComponent<Spawner>());
        Assert.Same(keep, parent.GetComponent<Recorder>());
        Assert.True(parent.IsValid);

        SceneObject.Destroy(parent);
        host.StepFrame();
        Assert.False(child.IsValid);
        Assert.Equal("destroyed", onChild.Calls[^1]);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void A_delayed_destroy_counts_game_seconds()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var obj = new SceneObject("broken layer");
        SceneObject.Destroy(obj, 1f);
        host.StepFrames(9);
        Assert.True(obj.IsValid);
        host.StepFrames(2);
        Assert.False(obj.IsValid);

        var slow = new SceneObject("slowed");
        host.Context.Clock.TimeScale = 0.5f;
        SceneObject.Destroy(slow, 1f);
        host.StepFrames(15);
        Assert.True(slow.IsValid);
        host.StepFrames(6);
        Assert.False(slow.IsValid);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_created_component_once()
    {
        var host = new HeadlessHost();
        var r = new SceneObject("a").AddComponent<Recorder>();
        host.StepFrame();
        r.Calls.Clear();
        host.Context.SetPaused(true);
        host.Context.SetPaused(true);
        host.Context.SetPaused(false);
        host.Context.Quit();
        host.Dispose();
        Assert.Equal(["pause", "resume", "quit", "disabled", "destroyed"], r.Calls);
    }

    [Fact]
    public void Finding_components_on_an_object_among_descendants_and_up_the_parents()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var hidden = new SceneObject("hidden", mid);
        var deep = hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        var spawner = root.AddComponent<Spawner>();

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Equal([deep], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Same(spawner, hidden.GetComponentInParent<Spawner>());
        Assert.Same(mid.Transform, root.Transform.Find("mid"));
    }
}
