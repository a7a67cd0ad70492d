using Tolva.Engine;

namespace Tolva;

/// <summary>A one-shot effect: every emitter under it throws out its own burst of particles at once.</summary>
public sealed class EffectBurst : Component
{
    private readonly List<(ParticleEmitter emitter, int count)> bursts = new();

    public void Add(ParticleEmitter emitter, int count) => bursts.Add((emitter, count));

    public void Play()
    {
        foreach (var (emitter, count) in bursts) emitter.Emit(count);
    }
}
