using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>A violet emitter with an orb at its mouth and a halo of three orbs that orbits faster the longer it fires.</summary>
public sealed class NovaTurret : TurretSkin
{
    private const float HaloRadius = 0.36f;
    private readonly Mesh _collar = MeshShapes.Torus("NovaCollar", 0.4f, 0.06f);
    private readonly Mesh _emitter = MeshShapes.Cylinder("NovaEmitter", 0.1f, 0.19f, 0.56f);
    private readonly Mesh _lip = MeshShapes.Torus("NovaLip", 0.12f, 0.035f, 24, 8);
    private readonly Mesh _orb = MeshShapes.Sphere("NovaOrb", 0.075f, 8, 12);
    private readonly Mesh _muzzleOrb = MeshShapes.Sphere("NovaMuzzleOrb", 0.13f, 10, 16);
    private readonly Mesh _halo = MeshShapes.Torus("NovaHalo", HaloRadius, 0.022f, 40, 6);
    private readonly Mesh _spokes = Around("NovaSpokes", MeshShapes.Box("NovaSpoke", new Vector3(HaloRadius - 0.12f, 0.02f, 0.02f)), 3, 0.12f + (HaloRadius - 0.12f) / 2, 0, 0, 60);
    private readonly Material _violet = Surface("NovaViolet", SkinPalette.Violet, 0.85f);
    private readonly Material _silver = Surface("NovaSilver", SkinPalette.LightMetal, 0.95f);
    private readonly Material _orbGlow = Surface("NovaOrbGlow", SkinPalette.Unset, 0.9f, 0.6f);

    protected override void Assemble(SceneObject root)
    {
        Part("Collar", root, _collar, _violet, -0.17f);
        Part("Emitter", root, _emitter, _violet, -0.48f);
        Part("Lip", root, _lip, _silver, -0.76f);
        var muzzleOrb = Part("MuzzleOrb", root, _muzzleOrb, _orbGlow, -0.83f);

        var (spin, halo) = Spinner(root, -0.46f);
        Part("Halo", halo, _halo, _silver);
        Part("Spokes", halo, _spokes, _silver);
        var orbs = new MeshRenderer[3];
        for (int i = 0; i < orbs.Length; i++)
        {
            orbs[i] = Part("Orb" + i, halo, _orb, _orbGlow);
            float angle = MathF.Tau * i / orbs.Length;
            orbs[i].Transform.LocalPosition = new Vector3(MathF.Cos(angle) * HaloRadius, 0, MathF.Sin(angle) * HaloRadius);
        }

        var decoration = root.AddComponent<Gun2>();
        decoration.spinObject = spin;
        decoration.renderers = [.. orbs, muzzleOrb];
    }
}
