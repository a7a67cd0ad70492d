using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>The bullet template: a glowing ball with a streak behind it, and a flame for the super combo.</summary>
public static class BulletModel
{
    public const string TemplatePath = "Actors/Bullet";

    public static SceneObject Build()
    {
        var root = new SceneObject("Bullet");
        var bullet = root.AddComponent<Bullet>();

        var body = root.AddComponent<MeshRenderer>();
        body.Mesh = MeshShapes.Sphere("BulletBody", 0.34f, 8, 12);
        body.SharedMaterial = new Material("BulletBody") { Glossiness = 0.9f, Emission = 0.55f };

        var trailObject = new SceneObject("Trail", root);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.SharedMaterial = new Material("BulletTrail", ShaderKind.Sprite) { Transparent = true };
        trail.Lifetime = 0.22f;
        trail.StartWidth = 0.6f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.05f;

        var flame = new SceneObject("Fire", root);
        flame.SetActive(false);
        var core = flame.AddComponent<MeshRenderer>();
        core.Mesh = MeshShapes.Sphere("BulletFlameCore", 0.46f, 8, 12);
        core.SharedMaterial = new Material("BulletFlameCore") { Color = new Color(1f, 0.55f, 0.12f), Emission = 1f, Glossiness = 0.2f };
        // Blended rather than added, so the flame stays orange over the light skies as well.
        var sparks = new SceneObject("Flame", flame).AddComponent<ParticleEmitter>();
        sparks.SharedMaterial = new Material("BulletFlame", ShaderKind.Sprite) { Transparent = true };
        sparks.Rate = 240;
        sparks.Lifetime = 0.28f;
        sparks.LifetimeJitter = 0.08f;
        sparks.Speed = 4f;
        sparks.SpeedJitter = 1.5f;
        sparks.Direction = Vector3.UnitY;
        sparks.Spread = 14;
        sparks.ShapeRadius = 0.12f;
        sparks.StartSize = 0.6f;
        sparks.EndSize = 0.1f;
        sparks.StartColor = new Color(1f, 0.8f, 0.18f, 1f);
        sparks.EndColor = new Color(0.95f, 0.12f, 0.02f, 0f);

        bullet.trail = trail;
        bullet.fire = flame;
        bullet.renderer = body;
        return root;
    }
}
