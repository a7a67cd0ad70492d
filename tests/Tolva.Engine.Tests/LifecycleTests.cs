using Tolva.Engine;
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
        Assert.Equal(["created", "enabled", "start", "update", "late", "update", "late", "disabled", "destroyed"], r.Calls);
    }
}
