using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The turret body every skin shares: an accent-coloured hub with a dome and a cap, and under it
/// the mount point where the skin's weapon hangs. The weapon kicks up into the hub at every shot
/// ("fire" trigger, strength from the "recoil" float) and springs back.
/// </summary>
public static class GunModel
{
    /// <summary>Distance from the hub's centre down to the muzzle point where bullets appear.</summary>
    public const float MuzzleDrop = 0.98f;

    private static readonly Color DarkMetal = new(0.16f, 0.18f, 0.22f);

    public static Gun Build(SceneObject gunObject)
    {
        var gun = gunObject.AddComponent<Gun>();
        var body = BuildBody(gunObject);

        var spawn = new SceneObject("SpawnPos", gunObject);
        spawn.Transform.LocalPosition = new Vector3(0, -MuzzleDrop, 0);

        var animator = gunObject.AddComponent<Animator>();
        animator.Animation = new Recoil(body.Core).Step;

        gun.GunColor = body.Hub;
        gun.spawnPos = spawn.Transform;
        gun.core = body.Core;
        gun.animGun = animator;
        return gun;
    }

    /// <summary>The hub and the mount point, without the gun's workings: also what a skin's picture shows around the skin.</summary>
    public static (MeshRenderer Hub, Transform Core) BuildBody(SceneObject parent)
    {
        var hub = Part("Hub", parent, MeshShapes.Cylinder("GunHub", 0.44f, 0.38f, 0.34f), new Color(1, 1, 1), 0.85f);
        Part("Dome", hub.SceneObject, MeshShapes.Dome("GunDome", 0.38f), new Color(1, 1, 1), 0.85f).Transform.LocalPosition = new Vector3(0, 0.17f, 0);
        var cap = Part("Cap", parent, MeshShapes.Sphere("GunCap", 0.1f, 6, 10), DarkMetal, 0.9f);
        cap.Transform.LocalPosition = new Vector3(0, 0.56f, 0);
        var core = new SceneObject("Core", parent);
        return (hub, core.Transform);
    }

    private static MeshRenderer Part(string name, SceneObject parent, Mesh mesh, Color color, float gloss)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material("Gun" + name) { Color = color, Glossiness = gloss };
        return renderer;
    }

    /// <summary>The weapon's kick: jumps up by the "recoil" strength at a shot and eases back.</summary>
    private sealed class Recoil(Transform mount)
    {
        private const float Travel = 0.22f;
        private const float Return = 7f;
        private float _kick;

        public void Step(Animator animator, float dt)
        {
            if (animator.ConsumeTrigger("fire")) _kick = animator.GetFloat("recoil");
            _kick = MathF.Max(0, _kick - _kick * Return * dt - 0.2f * dt);
            mount.LocalPosition = new Vector3(0, _kick * Travel, 0);
        }
    }
}
