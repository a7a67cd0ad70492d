using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The default turret: an accent-coloured hub with a dome, a dark collar and a metal barrel that
/// points down at the tower. The barrel kicks up at every shot ("fire" trigger, strength from the
/// "recoil" float) and springs back.
/// </summary>
public static class GunModel
{
    /// <summary>Distance from the hub's centre down to the muzzle point where bullets appear.</summary>
    public const float MuzzleDrop = 0.98f;

    private static readonly Color DarkMetal = new(0.16f, 0.18f, 0.22f);
    private static readonly Color LightMetal = new(0.86f, 0.89f, 0.93f);

    public static Gun Build(SceneObject gunObject)
    {
        var gun = gunObject.AddComponent<Gun>();

        var hub = Part("Hub", gunObject, MeshShapes.Cylinder("GunHub", 0.44f, 0.38f, 0.34f), new Color(1, 1, 1), 0.85f);
        Part("Dome", hub.SceneObject, MeshShapes.Dome("GunDome", 0.38f), new Color(1, 1, 1), 0.85f).Transform.LocalPosition = new Vector3(0, 0.17f, 0);
        var collar = Part("Collar", gunObject, MeshShapes.Torus("GunCollar", 0.42f, 0.07f), DarkMetal, 0.7f);
        collar.Transform.LocalPosition = new Vector3(0, -0.17f, 0);
        var cap = Part("Cap", gunObject, MeshShapes.Sphere("GunCap", 0.1f, 6, 10), DarkMetal, 0.9f);
        cap.Transform.LocalPosition = new Vector3(0, 0.56f, 0);

        var barrel = new SceneObject("Barrel", gunObject);
        barrel.Transform.LocalPosition = new Vector3(0, BarrelRest, 0);
        Part("Tube", barrel, MeshShapes.Cylinder("GunBarrel", 0.15f, 0.12f, 0.7f), LightMetal, 0.9f);
        Part("Muzzle", barrel, MeshShapes.Cylinder("GunMuzzle", 0.2f, 0.19f, 0.14f), DarkMetal, 0.8f).Transform.LocalPosition = new Vector3(0, -0.36f, 0);

        var spawn = new SceneObject("SpawnPos", gunObject);
        spawn.Transform.LocalPosition = new Vector3(0, -MuzzleDrop, 0);
        var core = new SceneObject("Core", gunObject);

        var animator = gunObject.AddComponent<Animator>();
        animator.Animation = new Recoil(barrel.Transform).Step;

        gun.GunColor = hub;
        gun.spawnPos = spawn.Transform;
        gun.core = core.Transform;
        gun.animGun = animator;
        return gun;
    }

    private const float BarrelRest = -0.5f;

    private static MeshRenderer Part(string name, SceneObject parent, Mesh mesh, Color color, float gloss)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material("Gun" + name) { Color = color, Glossiness = gloss };
        return renderer;
    }

    /// <summary>The barrel's kick: jumps up by the "recoil" strength at a shot and eases back.</summary>
    private sealed class Recoil(Transform barrel)
    {
        private const float Travel = 0.32f;
        private const float Return = 7f;
        private float _kick;

        public void Step(Animator animator, float dt)
        {
            if (animator.ConsumeTrigger("fire")) _kick = animator.GetFloat("recoil");
            _kick = MathF.Max(0, _kick - _kick * Return * dt - 0.2f * dt);
            barrel.LocalPosition = new Vector3(0, BarrelRest + _kick * Travel, 0);
        }
    }
}
