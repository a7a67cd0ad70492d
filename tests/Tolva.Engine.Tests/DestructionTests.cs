using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>What is left of objects and components destroyed in the middle of play, and when they go.</summary>
public sealed class DestructionTests
{
    /// <summary>Writes its hooks into a log shared by a whole tree.</summary>
    private sealed class Witness : Component
    {
        public List<string>? Log;
        protected override void OnUpdate() { }
        protected override void OnFixedUpdate() { }
        protected override void OnDisabled() => Log?.Add($"disabled {Name}");
        protected override void OnDestroyed() => Log?.Add($"destroyed {Name}");
    }

    private static Witness Witnessed(string name, List<string> log, SceneObject? parent = null)
    {
        var w = new SceneObject(name, parent).AddComponent<Witness>();
        w.Log = log;
        return w;
    }

    [Fact]
    public void A_destroyed_tree_switches_every_component_off_before_any_is_destroyed()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var ring = Witnessed("ring", log);
        Witnessed("left", log, ring.SceneObject);
        Witnessed("right", log, ring.SceneObject);
        host.StepFrame();

        SceneObject.Destroy(ring.SceneObject);
        host.StepFrame();

        Assert.Equal(["disabled ring", "disabled left", "disabled right"], log.Take(3));
        Assert.Equal(["destroyed left", "destroyed right", "destroyed ring"], log.Skip(3).Order());
    }

    [Fact]
    public void Destroyed_objects_and_components_leave_their_parent_their_scene_and_the_drawn_lists()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var tower = new SceneObject("tower");
        var first = new SceneObject("first", tower);
        var middle = new SceneObject("middle", tower);
        var last = new SceneObject("last", tower);
        var lone = new SceneObject("lone");
        var renderer = last.AddComponent<MeshRenderer>();
        var witness = last.AddComponent<Witness>();
        witness.Log = log;
        host.StepFrame();

        SceneObject.Destroy(middle);
        SceneObject.Destroy(lone);
        SceneObject.Destroy(renderer);
        SceneObject.Destroy(witness);
        Assert.True(middle.IsDestroyRequested);
        Assert.False(first.IsDestroyRequested);
        host.StepFrame();

        Assert.Equal([first.Transform, last.Transform], tower.Transform.Children);
        Assert.Equal(1, last.Transform.SiblingIndex);
        Assert.DoesNotContain(lone, host.World.ActiveScene.RootObjects);
        Assert.Contains(tower, host.World.ActiveScene.RootObjects);
        Assert.DoesNotContain(last.Components, c => c is MeshRenderer or Witness);
        Assert.Empty(host.World.Enlisted<MeshRenderer>());
        Assert.Equal(["disabled last", "destroyed last"], log);
    }

    [Fact]
    public void Destroying_nothing_or_something_already_gone_does_nothing()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("shot");
        var witness = obj.AddComponent<Witness>();
        SceneObject.Destroy((SceneObject?)null);
        SceneObject.Destroy((Component?)null);
        SceneObject.Destroy(obj);
        host.StepFrame();

        SceneObject.Destroy(obj);
        SceneObject.Destroy(witness);
        host.StepFrame();
        Assert.False(obj.IsValid);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("scene")]
    public void What_is_destroyed_leaves_the_frame_lists_and_the_rest_is_still_found(string what)
    {
        using var host = new HeadlessHost();
        // Made before any scene file loads, the keeper is in no scene that unloads.
        var keeper = new SceneObject("keeper").AddComponent<Witness>();
        host.World.Catalogue.Register("Field", _ => new SceneObject("field").AddComponent<Witness>());
        var scene = host.World.LoadScene("Field")!;
        var doomed = scene.RootObjects[0].GetComponent<Witness>()!;
        host.StepFrame();
        Assert.Equal(4, host.World.HookedCount);
        int components = host.World.ComponentCount;

        switch (what)
        {
            case "object": SceneObject.Destroy(doomed.SceneObject); break;
            case "component": SceneObject.Destroy(doomed); break;
            default: host.World.UnloadSceneAsync(scene); break;
        }
        host.StepFrames(2);

        Assert.Equal(2, host.World.HookedCount);
        Assert.Equal(components - 1, host.World.ComponentCount);
        Assert.Same(keeper, host.World.FindComponent<Witness>());
    }

    [Fact]
    public void A_delayed_destroy_falls_on_the_frame_its_time_is_reached_whatever_else_was_destroyed_meanwhile()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var early = new SceneObject("destroyed by hand first");
        var onTime = new SceneObject("on time");
        SceneObject.Destroy(early, 0.5f);
        SceneObject.Destroy(onTime, 1f);
        SceneObject.Destroy(early);
        host.StepFrames(3);
        Assert.False(early.IsValid);
        Assert.True(onTime.IsValid);
        host.StepFrame();   // 1 s exactly
        Assert.False(onTime.IsValid);
    }

    [Fact]
    public void At_shutdown_every_object_is_destroyed_survivors_included()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        host.World.Catalogue.Register("Managers", _ =>
        {
            for (int i = 0; i < 3; i++)
            {
                var manager = new SceneObject($"manager {i}");
                manager.AddComponent<Witness>().Log = log;
                manager.SurviveSceneLoads();
            }
        });
        host.World.LoadScene("Managers");
        Witnessed("field", log);
        host.StepFrame();

        host.Dispose();

        Assert.Equal(["field", "manager 0", "manager 1", "manager 2"], log.Where(l => l.StartsWith("destroyed ")).Select(l => l[10..]).Order());
    }
}
