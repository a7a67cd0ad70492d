using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>Scene files and templates are built switched off and come alive complete.</summary>
public sealed class StagingTests
{
    /// <summary>Records what it saw of its authored values when its first hook ran.</summary>
    private sealed class Probe : Component
    {
        public static readonly List<string> Woken = new();
        [Authored] public SceneObject? target;
        public string? SeenAtCreation;
        public bool WasActiveDuringBuild;

        protected override void OnCreated()
        {
            SeenAtCreation = target?.Name;
            lock (Woken) Woken.Add(Name);
        }
    }

    private sealed class Holder : Component
    {
        [Authored] public List<Material?> materials = new();
    }

    private static HeadlessHost QuietHost() => new(new EngineOptions { LogToConsole = false });

    [Fact]
    public void Hooks_of_a_scene_run_after_its_builder_has_set_every_value_in_hierarchy_order()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        host.World.Catalogue.Register("Field", _ =>
        {
            var root = new SceneObject("Root");
            var late = new SceneObject("Late", root).AddComponent<Probe>();
            var early = new SceneObject("Early", root).AddComponent<Probe>();
            early.Transform.SetAsFirstSibling();
            early.WasActiveDuringBuild = early.IsCreated || early.SceneObject.ActiveInHierarchy;
            late.target = root;
            early.target = late.SceneObject;
        });
        Probe.Woken.Clear();

        var scene = host.World.LoadScene("Field")!;

        var probes = scene.RootObjects[0].GetComponentsInChildren<Probe>();
        Assert.Equal(["Early", "Late"], probes.Select(p => p.Name));
        Assert.False(probes[0].WasActiveDuringBuild);
        Assert.Equal(["Late", "Root"], probes.Select(p => p.SeenAtCreation));
        Assert.Equal(["Early", "Late"], Probe.Woken.Where(n => n is "Early" or "Late"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_comes_alive_complete_and_placed(bool withParent)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var template = new Template("Actors/Thing", () =>
        {
            var root = new SceneObject("Thing");
            var probe = root.AddComponent<Probe>();
            probe.WasActiveDuringBuild = probe.IsCreated;
            probe.target = new SceneObject("Part", root);
            return root;
        });

        var made = template.Instantiate(withParent ? parent.Transform : null);

        var probe = made.GetComponent<Probe>()!;
        Assert.False(probe.WasActiveDuringBuild);
        Assert.True(probe.IsCreated);
        Assert.Equal("Part", probe.SeenAtCreation);
        Assert.Equal(withParent ? parent.Transform : null, made.Transform.Parent);
        Assert.Same(host.World.ActiveScene, made.Scene);
        if (!withParent) Assert.Contains(made, host.World.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_builder_that_throws_fails_the_load_leaves_nothing_and_logs_one_line_naming_the_scene()
    {
        using var host = QuietHost();
        host.World.Catalogue.Register("Broken", _ =>
        {
            var root = new SceneObject("BrokenRoot");
            root.AddComponent<Probe>().target = root;
            throw new InvalidOperationException("the shop has no items\nsecond line");
        });
        Probe.Woken.Clear();
        int errorsBefore = host.Log.Recent.Count(l => l.Level == LogLevel.Error);
        bool announced = false;
        host.World.SceneLoaded += _ => announced = true;

        var op = host.World.LoadSceneAsync("Broken");
        host.StepFrames(2);

        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Null(op.Scene);
        Assert.False(announced);
        Assert.Null(host.World.FindScene("Broken"));
        Assert.Null(host.World.FindComponent<Probe>(includeInactive: true));
        Assert.DoesNotContain("BrokenRoot", Probe.Woken);
        var errors = host.Log.Recent.Where(l => l.Level == LogLevel.Error).Skip(errorsBefore).ToList();
        var line = Assert.Single(errors).Message;
        Assert.Contains("'Broken'", line);
        Assert.Contains("the shop has no items", line);
        Assert.DoesNotContain('\n', line);
        Assert.Null(host.World.LoadScene("Broken"));
    }

    [Theory]
    [InlineData("unset", "'Root/Child' has no Probe.target.")]
    [InlineData("empty slot", "'Root' has no Holder.materials[1].")]
    [InlineData("all set", null)]
    public void An_unset_authored_reference_fails_the_load_naming_the_object_and_the_field(string fault, string? expected)
    {
        using var host = QuietHost();
        host.World.Catalogue.Register("Screen", _ =>
        {
            var root = new SceneObject("Root");
            var holder = root.AddComponent<Holder>();
            holder.materials.Add(new Material("a"));
            holder.materials.Add(fault == "empty slot" ? null : new Material("b"));
            var probe = new SceneObject("Child", root).AddComponent<Probe>();
            if (fault != "unset") probe.target = root;
        });

        var scene = host.World.LoadScene("Screen");

        if (expected is null)
        {
            Assert.NotNull(scene);
            return;
        }
        Assert.Null(scene);
        Assert.Null(host.World.FindComponent<Holder>(includeInactive: true));
        Assert.Contains(host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("'Screen'") && l.Message.EndsWith(expected));

        var template = new Template("Screens/Screen", Bare);
        var thrown = Assert.Throws<InvalidOperationException>(() => template.Instantiate());
        Assert.Equal("Template 'Screens/Screen': 'Bare' has no Probe.target.", thrown.Message);
        Assert.DoesNotContain(host.World.ActiveScene.RootObjects, o => o.Name == "Bare");
    }

    private static SceneObject Bare()
    {
        var obj = new SceneObject("Bare");
        obj.AddComponent<Probe>();
        return obj;
    }

    [Fact]
    public void An_object_asked_to_survive_loads_while_its_scene_builds_survives_and_comes_alive_with_it()
    {
        using var host = new HeadlessHost();
        Probe? early = null;
        host.World.Catalogue.Register("GameManager", _ =>
        {
            var managers = new SceneObject("Managers");
            managers.SurviveSceneLoads();
            var probe = managers.AddComponent<Probe>();
            probe.target = managers;
            probe.WasActiveDuringBuild = probe.IsCreated;
            // Something made on first use while the scene builds is live at once.
            early = SceneObject.CreateSurvivor("Early").AddComponent<Probe>();
        });

        host.World.LoadScene("GameManager");

        var survivor = host.World.PersistentScene.RootObjects.Single(o => o.Name == "Managers").GetComponent<Probe>()!;
        Assert.Same(host.World.PersistentScene, survivor.SceneObject.Scene);
        Assert.False(survivor.WasActiveDuringBuild);
        Assert.Equal("Managers", survivor.SeenAtCreation);
        Assert.True(early!.IsCreated);
        Assert.Same(host.World.PersistentScene, early.SceneObject.Scene);
    }
}
