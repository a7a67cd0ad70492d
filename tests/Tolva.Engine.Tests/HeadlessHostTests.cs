using Xunit;

namespace Tolva.Engine.Tests;

public sealed class HeadlessHostTests
{
    private sealed class BackKeyListener : Component
    {
        public int Presses;
        protected override void OnUpdate() { if (Context.Input.GetKeyDown(Key.Escape)) Presses++; }
    }

    [Fact]
    public void Stepping_by_seconds_and_until_a_condition_counts_whole_frames()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        host.StepSeconds(1f);
        Assert.Equal(4, host.Context.Clock.FrameCount);
        host.StepSeconds(0.3f);
        Assert.Equal(6, host.Context.Clock.FrameCount);

        int waited = host.StepUntil(() => host.Context.Clock.Time >= 3f, 10, "three seconds");
        Assert.Equal(6, waited);
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 3, "the door opens"));
        Assert.Contains("the door opens", e.Message);
        Assert.Equal(15, host.Context.Clock.FrameCount);
    }

    [Fact]
    public void A_scripted_key_press_reaches_the_game_once()
    {
        using var host = new HeadlessHost();
        var listener = new SceneObject("screen").AddComponent<BackKeyListener>();
        host.StepFrame();
        host.PressKey(Key.Escape);
        host.StepFrames(3);
        Assert.Equal(1, listener.Presses);
    }

    [Fact]
    public void A_failing_component_is_logged_and_rethrown_by_default_and_only_logged_when_asked()
    {
        using (var host = new HeadlessHost())
        {
            var e = Assert.Throws<ComponentException>(() => new SceneObject("bad").AddComponent<Failing>());
            Assert.Contains("Failing on 'bad'", e.Message);
            Assert.True(host.Log.Contains("boom"));
        }
        using (var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false, LogToConsole = false }))
        {
            var failing = new SceneObject("bad").AddComponent<Failing>();
            host.StepFrames(2);
            Assert.True(failing.IsValid);
            Assert.Contains(host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        }
    }

    private sealed class Failing : Component
    {
        protected override void OnCreated() => throw new InvalidOperationException("boom");
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
