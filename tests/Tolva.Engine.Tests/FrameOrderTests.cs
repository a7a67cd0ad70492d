using Xunit;

namespace Tolva.Engine.Tests;

public sealed class FrameOrderTests
{
    private static readonly List<string> Ran = new();

    private abstract class Recorder : Component
    {
        protected override void OnUpdate() => Ran.Add($"{GetType().Name} {Name}");
    }

    private sealed class Bus : Recorder;
    private sealed class Screens : Recorder;
    private sealed class Play : Recorder;

    private sealed class Spawner : Recorder
    {
        protected override void OnUpdate()
        {
            base.OnUpdate();
            if (Context.Clock.FrameCount == 2) new SceneObject("late").AddComponent<Bus>();
        }
    }

    private sealed class Data : Component;

    private sealed class Late : Component
    {
        protected override void OnLateUpdate() { }
    }

    [Fact]
    public void Only_components_with_a_per_frame_hook_join_the_frame_lists_and_leave_them_when_destroyed()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("thing");
        obj.AddComponent<Data>();
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Late>();
        obj.AddComponent<Play>();
        Assert.Equal(2, host.World.HookedCount);

        SceneObject.Destroy(obj);
        host.StepFrame();
        Assert.Equal(0, host.World.HookedCount);
    }

    [Fact]
    public void Ranked_types_run_first_in_their_declared_order_whenever_they_were_made()
    {
        lock (Ran)
        {
            using var host = new HeadlessHost();
            new SceneObject("a").AddComponent<Play>();
            new SceneObject("b").AddComponent<Screens>();
            new SceneObject("c").AddComponent<Spawner>();
            new SceneObject("d").AddComponent<Bus>();
            host.World.SetRunOrder([typeof(Bus), typeof(Screens)]);
            Ran.Clear();

            host.StepFrame();                       // frame 1
            Assert.Equal(["Bus d", "Screens b", "Play a", "Spawner c"], Ran);

            Ran.Clear();
            host.StepFrame();                       // frame 2: the spawner makes a bus mid-walk; it waits
            Assert.Equal(["Bus d", "Screens b", "Play a", "Spawner c"], Ran);

            Ran.Clear();
            host.StepFrame();                       // frame 3: the new bus runs with the other, before the screens
            Assert.Equal(["Bus d", "Bus late", "Screens b", "Play a", "Spawner c"], Ran);
        }
    }

    private sealed class Mover : Recorder
    {
        public SceneObject? Target;

        protected override void OnUpdate()
        {
            base.OnUpdate();
            if (Target is not null) Context.World.RunAsNew(Target);
            Target = null;
        }
    }

    [Fact]
    public void A_tree_run_as_new_goes_after_the_others_in_its_own_order_and_ranked_types_keep_their_place()
    {
        lock (Ran)
        {
            using var host = new HeadlessHost();
            var kept = new SceneObject("kept");
            kept.AddComponent<Play>();
            var child = new SceneObject("kept child", kept);
            child.AddComponent<Screens>();
            child.AddComponent<Bus>();
            var mover = new SceneObject("mover").AddComponent<Mover>();
            var other = new SceneObject("other");
            other.AddComponent<Play>();
            host.World.SetRunOrder([typeof(Bus)]);
            host.StepFrame();

            host.World.RunAsNew(kept);
            Ran.Clear();
            host.StepFrame();
            Assert.Equal(["Bus kept child", "Mover mover", "Play other", "Play kept", "Screens kept child"], Ran);

            // Asked for mid-walk, the tree rests for the rest of the frame, as one made then would,
            // and the move waits for the end of the walk.
            mover.Target = other;
            Ran.Clear();
            host.StepFrame();
            Assert.Equal(["Bus kept child", "Mover mover", "Play kept", "Screens kept child"], Ran);
            Ran.Clear();
            host.StepFrame();
            Assert.Equal(["Bus kept child", "Mover mover", "Play kept", "Screens kept child", "Play other"], Ran);
        }
    }

    [Fact]
    public void A_tree_run_as_new_from_a_later_component_leaves_the_rest_of_the_walk_alone()
    {
        lock (Ran)
        {
            using var host = new HeadlessHost();
            var kept = new SceneObject("kept");
            kept.AddComponent<Play>();
            var mover = new SceneObject("mover").AddComponent<Mover>();
            new SceneObject("after").AddComponent<Play>();
            host.StepFrame();

            mover.Target = kept;
            Ran.Clear();
            host.StepFrame();
            Assert.Equal(["Play kept", "Mover mover", "Play after"], Ran);

            // Made after the move, a new component runs after the moved tree, as its creation order says.
            new SceneObject("newer").AddComponent<Play>();
            host.StepFrame();
            Ran.Clear();
            host.StepFrames(2);
            Assert.Equal(["Mover mover", "Play after", "Play kept", "Play newer", "Mover mover", "Play after", "Play kept", "Play newer"], Ran);
        }
    }

    /// <summary>Records each per-frame hook; spawns a ranked component once from the hook named in <see cref="SpawnIn"/>.</summary>
    private abstract class EveryHook : Component
    {
        public string? SpawnIn;
        protected override void OnUpdate() => Record("update");
        protected override void OnLateUpdate() => Record("late");
        protected override void OnFixedUpdate() => Record("fixed");

        private void Record(string hook)
        {
            Ran.Add($"{hook} {GetType().Name} {Name}");
            if (hook != SpawnIn) return;
            SpawnIn = null;
            new SceneObject("spawned").AddComponent<Manager>();
        }
    }

    private sealed class Manager : EveryHook;
    private sealed class Menu : EveryHook;
    private sealed class Field : EveryHook;

    /// <summary>The order one hook ran in during the recorded frames, each component named once.</summary>
    private static List<string> OrderOf(string hook) =>
        Ran.Where(r => r.StartsWith(hook + " ")).Select(r => r[(hook.Length + 1)..]).Distinct().ToList();

    [Fact]
    public void Ranked_types_keep_their_order_in_every_per_frame_list_when_made_later_destroyed_or_ranked_again()
    {
        lock (Ran)
        {
            // One fixed step per frame.
            using var host = new HeadlessHost(frameTime: 0.02f);
            host.World.SetRunOrder([typeof(Manager), typeof(Menu)]);
            new SceneObject("a").AddComponent<Field>();
            new SceneObject("b").AddComponent<Menu>();
            var c = new SceneObject("c");
            c.AddComponent<Manager>();
            new SceneObject("d").AddComponent<Menu>();
            new SceneObject("e").AddComponent<Manager>();
            Assert.Equal(15, host.World.HookedCount);

            void Expect(params string[] order)
            {
                host.StepFrame();
                Ran.Clear();
                host.StepFrame();
                foreach (var hook in new[] { "update", "late", "fixed" }) Assert.Equal(order, OrderOf(hook));
            }

            Expect("Manager c", "Manager e", "Menu b", "Menu d", "Field a");

            SceneObject.Destroy(c);
            host.StepFrame();
            new SceneObject("f").AddComponent<Menu>();
            new SceneObject("g").AddComponent<Manager>();
            Expect("Manager e", "Manager g", "Menu b", "Menu d", "Menu f", "Field a");
            Assert.Equal(18, host.World.HookedCount);

            host.World.SetRunOrder([typeof(Menu), typeof(Manager)]);
            Expect("Menu b", "Menu d", "Menu f", "Manager e", "Manager g", "Field a");
        }
    }

    [Fact]
    public void A_tree_run_as_new_goes_last_in_every_per_frame_list()
    {
        lock (Ran)
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            var kept = new SceneObject("kept");
            kept.AddComponent<Field>();
            new SceneObject("other").AddComponent<Field>();
            host.StepFrames(2);

            host.World.RunAsNew(kept);
            host.StepFrame();
            Ran.Clear();
            host.StepFrame();
            foreach (var hook in new[] { "update", "late", "fixed" }) Assert.Equal(["Field other", "Field kept"], OrderOf(hook));
        }
    }

    [Theory]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("fixed")]
    public void A_ranked_component_made_during_a_hook_leaves_that_walk_alone_and_then_runs_once_a_frame(string hook)
    {
        lock (Ran)
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            host.World.SetRunOrder([typeof(Manager)]);
            new SceneObject("first").AddComponent<Manager>();
            var spawner = new SceneObject("spawner").AddComponent<Field>();
            new SceneObject("last").AddComponent<Field>();
            host.StepFrames(2);

            spawner.SpawnIn = hook;
            Ran.Clear();
            host.StepFrame();
            Assert.Equal(["Manager first", "Field spawner", "Field last"], Ran.Where(r => r.StartsWith(hook + " ")).Select(r => r[(hook.Length + 1)..]));

            host.StepFrame();
            Ran.Clear();
            host.StepFrames(3);
            var each = new[] { "Manager first", "Manager spawned", "Field spawner", "Field last" };
            foreach (var h in new[] { "update", "late", "fixed" })
                Assert.Equal(each.Concat(each).Concat(each), Ran.Where(r => r.StartsWith(h + " ")).Select(r => r[(h.Length + 1)..]));
        }
    }

    private sealed class Starter : Recorder
    {
        public int Starts;
        protected override void OnStart() => Starts++;
    }

    private sealed class Switcher : Recorder
    {
        public SceneObject? Target;

        protected override void OnUpdate()
        {
            base.OnUpdate();
            Target?.SetActive(true);
            Target = null;
        }
    }

    [Fact]
    public void A_kept_tree_run_as_new_and_switched_on_mid_frame_first_runs_on_the_next_frame_as_a_new_one_does()
    {
        lock (Ran)
        {
            using var host = new HeadlessHost();
            var switcher = new SceneObject("switcher").AddComponent<Switcher>();
            var kept = new SceneObject("kept");
            var keptStarter = kept.AddComponent<Starter>();
            host.StepFrames(2);
            kept.SetActive(false);
            host.World.RunAsNew(kept);
            var fresh = new SceneObject("fresh");
            fresh.AddComponent<Starter>();
            fresh.SetActive(false);

            foreach (var target in new[] { kept, fresh })
            {
                switcher.Target = target;
                Ran.Clear();
                host.StepFrame();
                Assert.Equal(["Switcher switcher"], Ran);
                Ran.Clear();
                host.StepFrame();
                Assert.Equal(["Switcher switcher", $"Starter {target.Name}"], Ran);
                target.SetActive(false);
            }
            // Its start ran once, when it was new; switched off and on again it runs in the same frame.
            Assert.Equal(1, keptStarter.Starts);
            switcher.Target = kept;
            Ran.Clear();
            host.StepFrame();
            Assert.Equal(["Switcher switcher", "Starter kept"], Ran);
        }
    }

    [Fact]
    public void Renderers_and_cameras_are_listed_while_they_are_enabled_on_active_objects()
    {
        using var host = new HeadlessHost();
        var far = new SceneObject("far").AddComponent<Camera>();
        var near = new SceneObject("near").AddComponent<Camera>();
        var ring = new SceneObject("ring");
        var a = ring.AddComponent<MeshRenderer>();
        var b = new SceneObject("piece", ring).AddComponent<MeshRenderer>();
        Assert.Equal([a, b], host.World.Enlisted<MeshRenderer>());
        Assert.Same(far, Camera.Main);

        ring.SetActive(false);
        far.Enabled = false;
        Assert.Empty(host.World.Enlisted<MeshRenderer>());
        Assert.Same(near, Camera.Main);

        ring.SetActive(true);
        b.Enabled = false;
        Assert.Equal([a], host.World.Enlisted<MeshRenderer>());
        SceneObject.Destroy(ring);
        SceneObject.Destroy(near.SceneObject);
        host.StepFrame();
        Assert.Empty(host.World.Enlisted<MeshRenderer>());
        Assert.Null(Camera.Main);
    }
}
