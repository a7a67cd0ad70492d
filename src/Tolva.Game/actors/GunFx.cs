using Tolva.Engine;

namespace Tolva;

/// <summary>A glowing part with emitters that spray while the gun fires.</summary>
public sealed class GunFx : GunGlowFx
{
    public const float FiringRate = 50f;

    /// <summary>The emitters (authored); they play all along and only their rate changes.</summary>
    [Authored] public ParticleEmitter[] particles = [];

    public override void Fire()
    {
        base.Fire();
        SetRate(FiringRate);
    }

    public override void Release()
    {
        base.Release();
        SetRate(0);
    }

    private void SetRate(float rate)
    {
        foreach (var emitter in particles) emitter.Rate = rate;
    }
}
