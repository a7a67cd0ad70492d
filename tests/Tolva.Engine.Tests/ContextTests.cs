using Xunit;

namespace Tolva.Engine.Tests;

public sealed class ContextTests
{
    private sealed class Counter : Component
    {
        protected override void OnUpdate() => new SceneObject("made by " + Name).AddComponent<Leaf>();
    }

    private sealed class Leaf : Component { }

    [Fact]
    public async Task Engines_running_at_the_same_time_on_different_threads_keep_their_objects_apart()
    {
        const int frames = 200;
        using var start = new Barrier(2);
        int Run(string name)
        {
            using var host = new HeadlessHost();
            new SceneObject(name).AddComponent<Counter>();
            start.SignalAndWait();
            host.StepFrames(frames);
            var leaves = new List<Leaf>();
            host.World.FindComponents(leaves);
            Assert.All(leaves, l => Assert.Same(host.Context, l.Context));
            return leaves.Count;
        }

        var a = Task.Run(() => Run("a"));
        var b = Task.Run(() => Run("b"));
        int[] counts = await Task.WhenAll(a, b);
        Assert.Equal(new[] { frames, frames }, counts);
    }

    [Fact]
    public void A_frame_makes_its_engine_current_again_and_a_nested_engine_hands_back_when_disposed()
    {
        using var first = new HeadlessHost();
        using (var second = new HeadlessHost())
        {
            Assert.Same(second.Context, EngineContext.Current);
            first.StepFrame();
            Assert.Same(first.Context, EngineContext.Current);
            Assert.Same(first.Context, new SceneObject("x").Context);
        }
        Assert.Same(first.Context, EngineContext.Current);
    }

    [Fact]
    public void An_await_inside_a_frame_resumes_on_the_frame_loop_of_the_next_frame()
    {
        using var host = new HeadlessHost();
        var started = new TaskCompletionSource();
        var done = new List<(int frame, bool inFrame, int thread)>();
        int loopThread = Environment.CurrentManagedThreadId;

        async void Fetch()
        {
            await Task.Run(() => started.Task);
            done.Add((host.Context.Clock.FrameCount, SynchronizationContext.Current == host.Context.MainThread, Environment.CurrentManagedThreadId));
        }

        host.Context.Delayed.After(0, Fetch);
        host.StepFrame();
        started.SetResult();
        Assert.True(SpinWait.SpinUntil(() => host.Context.MainThread.Pending > 0, TimeSpan.FromSeconds(RealTime.HangSeconds)), "the continuation was never posted");
        Assert.Empty(done);
        host.StepFrame();
        Assert.Equal([(2, true, loopThread)], done);
    }
}
