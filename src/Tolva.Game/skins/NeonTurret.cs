using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>A gloss-black octagonal barrel ringed with neon tubes that blaze white while firing.</summary>
public sealed class NeonTurret : TurretSkin
{
    private readonly Mesh _collar = MeshShapes.Faceted(MeshShapes.Cylinder("NeonCollar", 0.4f, 0.48f, 0.1f, 8));
    private readonly Mesh _barrel = MeshShapes.Faceted(MeshShapes.Cylinder("NeonBarrel", 0.15f, 0.15f, 0.72f, 8));
    private readonly Mesh _muzzle = MeshShapes.Faceted(MeshShapes.Cylinder("NeonMuzzle", 0.2f, 0.18f, 0.09f, 8));
    private readonly Mesh _tubes = MeshShapes.Merge("NeonTubes",
        (MeshShapes.Torus("NeonCollarTube", 0.49f, 0.026f, 48, 6), At(0.29f)),
        (MeshShapes.Torus("NeonTube", 0.165f, 0.022f, 28, 6), At(0.1f)),
        (MeshShapes.Torus("NeonTube", 0.165f, 0.022f, 28, 6), At(-0.05f)),
        (MeshShapes.Torus("NeonTube", 0.165f, 0.022f, 28, 6), At(-0.2f)),
        (MeshShapes.Torus("NeonMuzzleTube", 0.2f, 0.024f, 28, 6), At(-0.4f)),
        (Around("NeonStrips", MeshShapes.Box("NeonStrip", new Vector3(0.03f, 0.3f, 0.03f)), 4, 0.155f, 0, 0, 45), At(-0.05f)));
    private readonly Material _black = Surface("NeonBlack", SkinPalette.GlossBlack, 1f);
    private readonly Material _glow = Surface("NeonGlow", SkinPalette.Unset, 0.5f, 1f);

    protected override void Assemble(SceneObject root)
    {
        Part("Collar", root, _collar, _black, -0.2f);
        Part("Barrel", root, _barrel, _black, -0.53f);
        Part("Muzzle", root, _muzzle, _black, -0.89f);
        var tubes = Part("Tubes", root, _tubes, _glow, -0.5f);
        root.AddComponent<GunGlowFx>().renderer = tubes;
    }
}
