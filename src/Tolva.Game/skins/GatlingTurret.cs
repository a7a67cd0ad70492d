using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>Six barrels round a spindle that whirl up while firing, behind an accent-coloured drum.</summary>
public sealed class GatlingTurret : TurretSkin
{
    private readonly Mesh _collar = MeshShapes.Torus("GatlingCollar", 0.42f, 0.07f);
    private readonly Mesh _housing = MeshShapes.Cylinder("GatlingHousing", 0.31f, 0.33f, 0.16f);
    private readonly Mesh _barrels = Around("GatlingBarrels", MeshShapes.Cylinder("GatlingBarrel", 0.055f, 0.055f, 0.78f, 12), 6, 0.17f);
    private readonly Mesh _spindle = MeshShapes.Cylinder("GatlingSpindle", 0.07f, 0.07f, 0.8f, 12);
    private readonly Mesh _drum = MeshShapes.Cylinder("GatlingDrum", 0.27f, 0.27f, 0.12f);
    private readonly Mesh _clamp = MeshShapes.Cylinder("GatlingClamp", 0.25f, 0.25f, 0.06f);
    private readonly Mesh _muzzleRing = MeshShapes.Torus("GatlingMuzzleRing", 0.17f, 0.035f, 24, 8);
    private readonly Material _dark = Surface("GatlingDark", SkinPalette.DarkMetal, 0.7f);
    private readonly Material _gunmetal = Surface("GatlingGunmetal", SkinPalette.Gunmetal, 0.8f);
    private readonly Material _steel = Surface("GatlingSteel", SkinPalette.LightMetal, 0.95f);
    private readonly Material _accent = Surface("GatlingAccent", SkinPalette.Unset, 0.75f);

    protected override void Assemble(SceneObject root)
    {
        Part("Collar", root, _collar, _dark, -0.17f);
        Part("Housing", root, _housing, _gunmetal, -0.25f);
        var (spin, cluster) = Spinner(root, -0.55f);
        Part("Barrels", cluster, _barrels, _steel);
        Part("Spindle", cluster, _spindle, _dark);
        var drum = Part("Drum", cluster, _drum, _accent, 0.27f);
        Part("Clamp", cluster, _clamp, _dark, -0.22f);
        Part("MuzzleRing", cluster, _muzzleRing, _dark, -0.37f);

        var decoration = root.AddComponent<Gun1>();
        decoration.spinObject = spin;
        decoration.meshRenderer = drum;
    }
}
