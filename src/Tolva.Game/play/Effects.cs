using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>The play field's one-shot effects.</summary>
public static class Effects
{
    private static readonly Color[] ConfettiColors =
    [
        new(1f, 1f, 1f), new(1f, 0.84f, 0.25f), new(1f, 0.36f, 0.6f), new(0.3f, 0.9f, 1f), new(0.55f, 1f, 0.45f),
    ];

    /// <summary>A burst of coloured paper shot upward that flutters down.</summary>
    public static EffectBurst Confetti(SceneObject host)
    {
        var burst = host.AddComponent<EffectBurst>();
        for (int i = 0; i < ConfettiColors.Length; i++)
        {
            var emitter = Emitter(host, "Confetti" + i, ShaderKind.Sprite);
            emitter.MaxParticles = 64;
            emitter.Direction = Vector3.UnitY;
            emitter.Spread = 55;
            emitter.Speed = 9f;
            emitter.SpeedJitter = 3f;
            emitter.Lifetime = 1.9f;
            emitter.LifetimeJitter = 0.5f;
            emitter.Gravity = new Vector3(0, -9f, 0);
            emitter.ShapeRadius = 0.8f;
            emitter.StartSize = 0.36f;
            emitter.EndSize = 0.26f;
            emitter.StartColor = ConfettiColors[i];
            emitter.EndColor = ConfettiColors[i].WithAlpha(0.2f);
            emitter.Seed(17 + i);
            burst.Add(emitter, 48);
        }
        return burst;
    }

    /// <summary>Sparks and a flash where a bullet knocks a piece out of the stage ring.</summary>
    public static EffectBurst Explosion(SceneObject host)
    {
        var burst = host.AddComponent<EffectBurst>();
        var sparks = Emitter(host, "Sparks", ShaderKind.Additive);
        sparks.Direction = Vector3.UnitY;
        sparks.Spread = 85;
        sparks.Speed = 6f;
        sparks.SpeedJitter = 2.5f;
        sparks.Lifetime = 0.6f;
        sparks.Gravity = new Vector3(0, -10f, 0);
        sparks.StartSize = 0.26f;
        sparks.EndSize = 0f;
        sparks.StartColor = new Color(1f, 0.9f, 0.5f);
        sparks.EndColor = new Color(1f, 0.35f, 0.1f, 0f);
        burst.Add(sparks, 30);

        var flash = Emitter(host, "Flash", ShaderKind.Additive);
        flash.Spread = 180;
        flash.Speed = 1.2f;
        flash.Lifetime = 0.3f;
        flash.LifetimeJitter = 0.05f;
        flash.StartSize = 1.1f;
        flash.EndSize = 0.1f;
        flash.StartColor = new Color(1f, 1f, 0.9f, 0.9f);
        flash.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        burst.Add(flash, 6);
        return burst;
    }

    private static ParticleEmitter Emitter(SceneObject host, string name, ShaderKind shader)
    {
        var emitter = new SceneObject(name, host).AddComponent<ParticleEmitter>();
        emitter.SharedMaterial = new Material(name, shader) { Transparent = true };
        emitter.PlayOnEnable = false;
        emitter.Looping = false;
        return emitter;
    }
}
