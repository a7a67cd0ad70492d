using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>Which scene objects belong to, how they are found and ordered, and how loads and unloads are staged.</summary>
public sealed class SceneGraphTests
{
    private sealed class Tag : Component;

    private sealed class Skinned : Component
    {
        [Authored] public Material? Skin { get; set; }
    }

    /// <summary>Asks for an unload from inside a frame, as game code does.</summary>
    private sealed class Unloader : Component
    {
        public LoadedScene? Scene;
        public SceneOperation? Operation;

        protected override void OnUpdate()
        {
            if (Scene is null) return;
            Operation = Context.World.UnloadSceneAsync(Scene);
            Scene = null;
        }
    }

    private static HeadlessHost QuietHost() => new(new EngineOptions { LogToConsole = false });

    private static int Errors(HeadlessHost host) => host.Log.Recent.Count(l => l.Level == LogLevel.Error);

    [Fact]
    public void An_unload_asked_for_in_a_frame_happens_at_the_end_of_the_next_one()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("Field", _ => new SceneObject("tower"));
        var scene = host.World.LoadScene("Field")!;
        var tower = scene.RootObjects[0];
        var unloader = SceneObject.CreateSurvivor("scenes").AddComponent<Unloader>();
        host.StepFrame();

        unloader.Scene = scene;
        host.StepFrame();
        var op = unloader.Operation!;
        Assert.False(op.IsDone);
        Assert.True(tower.IsValid);

        host.StepFrame();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.False(tower.IsValid);
    }

    [Fact]
    public void Completion_handlers_run_once_at_once_when_added_late_and_not_at_all_when_removed()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("Field", _ => new SceneObject("tower"));
        var op = host.World.LoadSceneAsync("Field");
        int early = 0, removed = 0, late = 0;
        op.Completed += _ => early++;
        Action<SceneOperation> dropped = _ => removed++;
        op.Completed += dropped;
        op.Completed -= dropped;
        host.StepFrames(2);

        op.Completed += _ => late++;
        Assert.Equal((1, 0, 1), (early, removed, late));
    }

    [Theory]
    [InlineData("no items", "no items")]
    [InlineData("no items\nsecond line", "no items")]
    [InlineData("\r\nafter a break", "")]
    public void A_builder_that_throws_is_logged_on_one_line_and_all_it_made_is_destroyed(string message, string logged)
    {
        using var host = QuietHost();
        var made = new List<SceneObject>();
        host.World.Catalogue.Register("Broken", _ =>
        {
            made.Add(new SceneObject("first"));
            made.Add(new SceneObject("second"));
            throw new InvalidOperationException(message);
        });
        int before = Errors(host);

        Assert.Null(host.World.LoadScene("Broken"));

        var line = host.Log.Recent.Where(l => l.Level == LogLevel.Error).Skip(before).Single().Message;
        Assert.EndsWith($"InvalidOperationException: {logged}", line);
        Assert.All(made, o => Assert.False(o.IsValid));
    }

    [Fact]
    public void An_unknown_scene_fails_with_a_single_error_line()
    {
        using var host = QuietHost();
        int before = Errors(host);
        var op = host.World.LoadSceneAsync("Nowhere");
        int completed = 0;
        op.Completed += _ => completed++;
        host.StepFrames(2);
        Assert.True(op.Failed);
        Assert.Equal(1, completed);
        Assert.Equal(before + 1, Errors(host));
        Assert.Single(host.World.LoadedScenes);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("misses a reference")]
    public void A_template_that_fails_leaves_nothing_that_comes_alive_with_the_next_one(string fault)
    {
        using var host = QuietHost();
        var made = new List<SceneObject>();
        var broken = new Template("Broken", () =>
        {
            var root = new SceneObject("broken");
            root.AddComponent<Tag>();
            made.Add(root);
            made.Add(new SceneObject("broken helper"));
            if (fault == "throws") throw new InvalidOperationException("no mesh");
            root.AddComponent<Skinned>();
            return root;
        });
        var good = new Template("Good", () => new SceneObject("good"));

        Assert.Throws<InvalidOperationException>(() => broken.Instantiate());
        var next = good.Instantiate();

        Assert.All(made, o => Assert.False(o.IsValid));
        Assert.Equal(["good"], host.World.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Null(host.World.FindComponent<Tag>(includeInactive: true));
        Assert.True(next.ActiveInHierarchy);
    }

    [Fact]
    public void An_authored_property_left_unset_fails_the_load_naming_it()
    {
        using var host = QuietHost();
        host.World.Catalogue.Register("Shop", _ => new SceneObject("Preview").AddComponent<Skinned>());
        host.World.Catalogue.Register("Dressed", _ => new SceneObject("Preview").AddComponent<Skinned>().Skin = new Material("skin"));

        Assert.Null(host.World.LoadScene("Shop"));
        Assert.Contains(host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.EndsWith("'Preview' has no Skinned.Skin."));
        Assert.NotNull(host.World.LoadScene("Dressed"));
    }

    [Fact]
    public void Roots_reorder_and_come_and_go_with_their_scene()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("Field", _ =>
        {
            new SceneObject("a");
            var b = new SceneObject("b");
            new SceneObject("held", b);
        });
        var scene = host.World.LoadScene("Field")!;
        var b = scene.RootObjects[1];
        var held = b.Transform.GetChild(0).SceneObject;

        b.Transform.SetAsFirstSibling();
        Assert.Equal(["b", "a"], scene.RootObjects.Select(o => o.Name));

        // Let go of its parent, a child becomes a root of the same scene and goes when the scene unloads.
        held.Transform.SetParent(null);
        Assert.Equal(["b", "a", "held"], scene.RootObjects.Select(o => o.Name));
        Assert.Same(scene, held.Scene);
        host.World.UnloadSceneAsync(scene);
        host.StepFrames(2);
        Assert.False(held.IsValid);
    }

    [Fact]
    public void A_tree_asked_to_survive_during_play_moves_whole_to_the_survivors_and_outlives_its_scene()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("Field", _ => { });
        var scene = host.World.LoadScene("Field")!;
        var music = new SceneObject("music");
        var track = new SceneObject("track", music);
        var deeper = new SceneObject("deeper", track);
        Assert.Same(scene, deeper.Scene);

        deeper.SurviveSceneLoads();

        Assert.Contains(music, host.World.PersistentScene.RootObjects);
        Assert.DoesNotContain(music, scene.RootObjects);
        Assert.All([music, track, deeper], o => Assert.Same(host.World.PersistentScene, o.Scene));
        Assert.True(host.World.PersistentScene.IsLoaded);
        Assert.Same(host.World.PersistentScene, new SceneObject("later", deeper).Scene);
        // One made in the scene and handed to the survivors afterwards goes with them too.
        var handed = new SceneObject("handed");
        handed.Transform.SetParent(deeper.Transform);
        Assert.Same(host.World.PersistentScene, handed.Scene);
        host.World.UnloadSceneAsync(scene);
        host.StepFrames(2);
        Assert.True(deeper.ActiveInHierarchy);
        Assert.True(handed.IsValid);
    }

    [Fact]
    public void Every_object_of_a_built_scene_or_template_belongs_to_the_scene_it_came_alive_in()
    {
        using var host = new HeadlessHost();
        var untitled = new SceneObject("made before any scene file");
        host.World.Catalogue.Register("Field", _ => new SceneObject("leaf", new SceneObject("branch", new SceneObject("trunk"))));
        var scene = host.World.LoadScene("Field")!;
        var leaf = host.World.FindScene("Field")!.RootObjects[0].Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.Same(scene, leaf.Scene);

        var ring = new Template("Ring", () =>
        {
            var root = new SceneObject("ring");
            new SceneObject("piece", root);
            return root;
        }).Instantiate();
        Assert.Same(scene, ring.Transform.GetChild(0).SceneObject.Scene);
        Assert.True(untitled.Scene!.IsLoaded);
    }

    [Fact]
    public void Hierarchy_order_is_scenes_in_load_order_then_roots_then_depth_first_with_survivors_last()
    {
        using var host = new HeadlessHost();
        var untitled = new SceneObject("untitled");
        host.World.Catalogue.Register("A", _ =>
        {
            var a1 = new SceneObject("a1");
            new SceneObject("a1x", a1);
            new SceneObject("a1y0", new SceneObject("a1y", a1));
            new SceneObject("a2");
        });
        host.World.Catalogue.Register("B", _ => new SceneObject("b1x", new SceneObject("b1")));
        host.World.LoadScene("A");
        host.World.LoadScene("B");
        var survivor = SceneObject.CreateSurvivor("survivor");
        var byName = new[] { "a1", "a2", "b1" }.Select(n => FindRoot(host, n))
            .SelectMany(Tree).Append(untitled.Transform).Append(survivor.Transform)
            .ToDictionary(t => t.SceneObject.Name);

        // Each pair: the first comes before the second.
        (string, string)[] ordered =
        [
            ("a1", "a1x"), ("a1", "a1y0"), ("a1x", "a1y0"), ("a1x", "a1y"), ("a1y0", "a2"),
            ("a2", "b1x"), ("a1x", "b1x"), ("a1y0", "b1x"), ("b1x", "survivor"), ("untitled", "a1"), ("untitled", "survivor"),
        ];
        foreach (var (first, second) in ordered)
        {
            Assert.True(host.World.CompareHierarchy(byName[first], byName[second]) < 0, $"{first} before {second}");
            Assert.True(host.World.CompareHierarchy(byName[second], byName[first]) > 0, $"{second} after {first}");
        }
        Assert.Equal(0, host.World.CompareHierarchy(byName["a1y"], byName["a1y"]));
    }

    /// <summary>The object's transform and every descendant's, depth first.</summary>
    private static IEnumerable<Transform> Tree(SceneObject root) =>
        root.Transform.Children.SelectMany(c => Tree(c.SceneObject)).Prepend(root.Transform);

    private static SceneObject FindRoot(HeadlessHost host, string name) =>
        host.World.LoadedScenes.SelectMany(s => s.RootObjects).Single(o => o.Name == name);

    [Fact]
    public void Finding_components_across_scenes_roots_and_survivors_with_and_without_the_inactive_ones()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("A", _ => new SceneObject("a plain"));
        host.World.Catalogue.Register("B", _ =>
        {
            new SceneObject("b plain");
            var hidden = new SceneObject("b hidden");
            hidden.AddComponent<Tag>();
            hidden.SetActive(false);
            new SceneObject("b live").AddComponent<Tag>();
        });
        host.World.LoadScene("A");
        host.World.LoadScene("B");
        var survivor = SceneObject.CreateSurvivor("survivor");
        survivor.AddComponent<Tag>();

        var all = new List<Tag>();
        host.World.FindComponents(all, includeInactive: true);
        var live = new List<Tag>();
        host.World.FindComponents(live);

        Assert.Equal(["b hidden", "b live", "survivor"], all.Select(t => t.Name));
        Assert.Equal(["b live", "survivor"], live.Select(t => t.Name));
        Assert.Equal("b hidden", host.World.FindComponent<Tag>(includeInactive: true)!.Name);
        Assert.Equal("b live", host.World.FindComponent<Tag>()!.Name);

        SceneObject.Destroy(FindRoot(host, "b live"));
        SceneObject.Destroy(FindRoot(host, "b hidden"));
        host.StepFrame();
        Assert.Same(survivor.GetComponent<Tag>(), host.World.FindComponent<Tag>(includeInactive: true));
    }

    [Fact]
    public void Finding_in_children_skips_switched_off_branches_unless_asked()
    {
        using var host = new HeadlessHost();
        var screen = new SceneObject("screen");
        var shown = new SceneObject("shown", screen).AddComponent<Tag>();
        var off = new SceneObject("off", screen);
        var hidden = new SceneObject("hidden", off).AddComponent<Tag>();
        off.SetActive(false);

        Assert.Same(shown, screen.GetComponentInChildren<Tag>());
        Assert.Equal([shown], screen.GetComponentsInChildren<Tag>());
        Assert.Equal([shown, hidden], screen.GetComponentsInChildren<Tag>(includeInactive: true));
        Assert.True(shown.SceneObject.TryGetComponent<Tag>(out var found));
        Assert.Same(shown, found);
        Assert.False(screen.TryGetComponent<Tag>(out _));
    }
}
