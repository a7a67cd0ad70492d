using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// One skin's turret model: the weapon mounted under the gun's hub, with its decoration on the
/// root. A skin makes its meshes and materials once; every build makes a fresh object tree
/// using them. The model hangs down from the mount point, its barrel ending at the muzzle.
/// </summary>
public abstract class TurretSkin
{
    /// <summary>Builds the tree; instantiating a template brings it to life only once the decoration is wired.</summary>
    public SceneObject Build(string name)
    {
        var root = new SceneObject(name);
        Assemble(root);
        return root;
    }

    /// <summary>Adds the parts under the root and the decoration with its authored references.</summary>
    protected abstract void Assemble(SceneObject root);

    protected static Material Surface(string name, Color color, float gloss, float emission = 0) =>
        new(name) { Color = color, Glossiness = gloss, Emission = emission };

    protected static MeshRenderer Part(string name, SceneObject parent, Mesh mesh, Material material, float y = 0, Vector3 euler = default)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0, y, 0);
        if (euler != default) obj.Transform.LocalEulerAngles = euler;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// A part that turns about the barrel's axis at height <paramref name="y"/>: the spinning
    /// object turns about its own forward axis, which its holder lays along the barrel; parts go
    /// under the returned upright object, modelled with +Y up as everywhere else.
    /// </summary>
    protected static (Transform spin, SceneObject upright) Spinner(SceneObject parent, float y)
    {
        var axle = new SceneObject("Axle", parent);
        axle.Transform.LocalPosition = new Vector3(0, y, 0);
        axle.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var spin = new SceneObject("Spin", axle);
        var upright = new SceneObject("Upright", spin);
        upright.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        return (spin.Transform, upright);
    }

    /// <summary>An emitter that plays all along with no rate, so a decoration only turns its rate up and down.</summary>
    protected static ParticleEmitter Emitter(string name, SceneObject parent, float y)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0, y, 0);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.SharedMaterial = new Material(name, ShaderKind.Sprite) { Transparent = true };
        emitter.Rate = 0;
        emitter.Looping = true;
        emitter.PlayOnEnable = true;
        emitter.MaxParticles = 64;
        // The gun follows the tower down as it breaks; its exhaust goes with it.
        emitter.MoveWithEmitter = true;
        return emitter;
    }

    /// <summary>Copies of a mesh set around the Y axis at a radius, each turned to face outward, as one mesh.</summary>
    protected static Mesh Around(string name, Mesh mesh, int count, float radius, float y = 0, float tiltDegrees = 0, float startDegrees = 0)
    {
        var parts = new (Mesh, Matrix4x4)[count];
        for (int i = 0; i < count; i++)
        {
            float angle = (startDegrees + 360f * i / count) * MathF.PI / 180f;
            // Tilt about the tangent first (outward lean), then swing to its bearing.
            var placement = Matrix4x4.CreateRotationZ(-tiltDegrees * MathF.PI / 180f)
                * Matrix4x4.CreateTranslation(radius, y, 0)
                * Matrix4x4.CreateRotationY(-angle);
            parts[i] = (mesh, placement);
        }
        return MeshShapes.Merge(name, parts);
    }

    protected static Matrix4x4 At(float y) => Matrix4x4.CreateTranslation(0, y, 0);
}
