using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Engine.Tests;

public class ParticleEmitterTests
{
    [Theory]
    [InlineData(true, -5f)]
    [InlineData(false, 0f)]
    public void Particles_follow_a_moving_emitter_only_when_asked(bool follow, float expectedY)
    {
        using var host = new HeadlessHost();
        var emitter = new SceneObject("Exhaust").AddComponent<ParticleEmitter>();
        emitter.Speed = 0;
        emitter.SpeedJitter = 0;
        emitter.Rate = 0;
        emitter.Lifetime = 10;
        emitter.MoveWithEmitter = follow;
        host.StepFrame();
        emitter.Emit(3);

        emitter.Transform.Position = new Vector3(0, -5, 0);
        host.StepFrame();

        Assert.Equal(3, emitter.Count);
        for (int i = 0; i < emitter.Count; i++) Assert.Equal(expectedY, emitter.GetParticle(i).Position.Y, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(200)]
    public void A_burst_past_the_most_particles_fills_the_buffer_without_growing_it(int most)
    {
        using var host = new HeadlessHost();
        var emitter = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
        emitter.MaxParticles = most;
        emitter.Emit(1);
        emitter.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        emitter.Emit(most);
        emitter.Emit(2 * most);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(most, emitter.Count);
        Assert.Equal(most, emitter.MaxParticles);
        Assert.Equal(0, allocated);
    }
}
