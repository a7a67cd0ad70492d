using Xunit;

namespace Tolva.Engine.Tests;

public sealed class SceneFileTests
{
    private sealed class Marker : Component
    {
        public int StartFrame = -1;
        protected override void OnStart() => StartFrame = Context.Clock.FrameCount;
    }

    /// <summary>Asks for a scene load from inside a frame, as game code does.</summary>
    private sealed class Loader : Component
    {
        public string? SceneToLoad;
        public SceneOperation? Operation;
        public int RequestFrame;

        protected override void OnUpdate()
        {
            if (SceneToLoad is null || Operation is not null) return;
            Operation = Context.World.LoadSceneAsync(SceneToLoad);
            RequestFrame = Context.Clock.FrameCount;
        }
    }

    private static void RegisterPlayField(HeadlessHost host) =>
        host.World.Catalogue.Register("Field", scene =>
        {
            var root = new SceneObject("FieldRoot");
            new SceneObject("Tower", root).AddComponent<Marker>();
        });

    [Fact]
    public void A_scene_requested_in_a_frame_is_built_on_a_later_frame_then_announced_and_started()
    {
        using var host = new HeadlessHost();
        RegisterPlayField(host);
        var loaded = new List<(string name, int frame)>();
        host.World.SceneLoaded += s => loaded.Add((s.Name, host.Context.Clock.FrameCount));
        var loader = new SceneObject("loader").AddComponent<Loader>();
        loader.SceneToLoad = "Field";

        host.StepFrame();
        var op = loader.Operation!;
        Assert.False(op.IsDone);
        Assert.Null(host.World.FindScene("Field"));

        int completedFrame = -1;
        op.Completed += _ => completedFrame = host.Context.Clock.FrameCount;
        host.StepFrame();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal([("Field", loader.RequestFrame + 1)], loaded);
        Assert.Equal(loader.RequestFrame + 1, completedFrame);
        var scene = op.Scene!;
        Assert.True(scene.IsLoaded);
        Assert.Equal(["FieldRoot"], scene.RootObjects.Select(o => o.Name));

        var marker = host.World.FindComponent<Marker>()!;
        Assert.Equal(-1, marker.StartFrame);
        host.StepFrame();
        Assert.Equal(loader.RequestFrame + 2, marker.StartFrame);
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_but_not_those_that_survive_scene_loads()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("Field", _ =>
        {
            new SceneObject("Level");
            var manager = new SceneObject("Manager");
            manager.AddComponent<Marker>();
            manager.SurviveSceneLoads();
        });
        var scene = host.World.LoadScene("Field")!;
        var level = scene.RootObjects.Single();
        var manager = host.World.FindComponent<Marker>()!.SceneObject;
        Assert.Same(host.World.PersistentScene, manager.Scene);

        var op = host.World.UnloadSceneAsync(scene);
        host.StepFrame();
        Assert.True(op.IsDone);
        Assert.False(level.IsValid);
        Assert.False(scene.IsLoaded);
        Assert.DoesNotContain(scene, host.World.LoadedScenes);
        Assert.True(manager.IsValid);

        // Loading the same scene file again builds fresh objects.
        var again = host.World.LoadScene("Field")!;
        Assert.NotSame(level, again.RootObjects.Single());
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("field")]   // names are exact
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_scene_name_fails_the_load_with_an_error_in_the_log(string? name)
    {
        using var host = new HeadlessHost();
        RegisterPlayField(host);
        var op = host.World.LoadSceneAsync(name!);
        bool announced = false;
        host.World.SceneLoaded += _ => announced = true;
        host.StepFrames(2);
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Null(op.Scene);
        Assert.False(announced);
        Assert.Contains(host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains($"'{name}'"));
        Assert.Null(host.World.LoadScene(name!));
        Assert.Single(host.World.LoadedScenes);
    }

    [Fact]
    public void Objects_made_while_a_scene_builds_join_that_scene_and_children_follow_their_parent()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("A", _ => new SceneObject("a-root"));
        var a = host.World.LoadScene("A")!;
        var outside = new SceneObject("made-later");
        Assert.Same(host.World.ActiveScene, outside.Scene);

        host.World.Catalogue.Register("B", _ => new SceneObject("b-root"));
        var b = host.World.LoadScene("B")!;
        var child = new SceneObject("child", b.RootObjects[0]);
        Assert.Same(b, child.Scene);
        child.Transform.SetParent(a.RootObjects[0].Transform);
        Assert.Same(a, child.Scene);
        Assert.Equal(["A", "B"], host.World.LoadedScenes.Where(s => s.Name != "Untitled").Select(s => s.Name));
    }
}
