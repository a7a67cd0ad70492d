using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>The default turret: a metal barrel in a dark collar, its ribbed sleeve spinning while it fires.</summary>
public sealed class ClassicTurret : TurretSkin
{
    private readonly Mesh _collar = MeshShapes.Torus("ClassicCollar", 0.42f, 0.07f);
    private readonly Mesh _tube = MeshShapes.Cylinder("ClassicTube", 0.15f, 0.12f, 0.7f);
    private readonly Mesh _muzzle = MeshShapes.Cylinder("ClassicMuzzle", 0.2f, 0.19f, 0.14f);
    private readonly Mesh _ribs = Around("ClassicRibs", MeshShapes.Box("ClassicRib", new Vector3(0.05f, 0.46f, 0.07f)), 3, 0.14f);
    private readonly Material _dark = Surface("ClassicDark", SkinPalette.DarkMetal, 0.7f);
    private readonly Material _light = Surface("ClassicLight", SkinPalette.LightMetal, 0.9f);
    private readonly Material _muzzleMetal = Surface("ClassicMuzzle", SkinPalette.DarkMetal, 0.8f);

    protected override void Assemble(SceneObject root)
    {
        Part("Collar", root, _collar, _dark, -0.17f);
        var (spin, barrel) = Spinner(root, -0.5f);
        Part("Tube", barrel, _tube, _light);
        Part("Ribs", barrel, _ribs, _dark, 0.02f);
        Part("Muzzle", barrel, _muzzle, _muzzleMetal, -0.36f);
        root.AddComponent<GunRotation>().spinObject = spin;
    }
}
