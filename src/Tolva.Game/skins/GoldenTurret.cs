using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>A gold barrel with swept wings, wound with a double helix that twists while it fires.</summary>
public sealed class GoldenTurret : TurretSkin
{
    private readonly Mesh _collar = MeshShapes.Torus("GoldenCollar", 0.42f, 0.07f);
    private readonly Mesh _wings = MeshShapes.Merge("GoldenWings",
        (MeshShapes.Box("GoldenWing", new Vector3(0.42f, 0.05f, 0.2f)), Matrix4x4.CreateRotationZ(-0.45f) * Matrix4x4.CreateTranslation(0.55f, -0.05f, 0)),
        (MeshShapes.Box("GoldenWing", new Vector3(0.42f, 0.05f, 0.2f)), Matrix4x4.CreateRotationZ(0.45f) * Matrix4x4.CreateTranslation(-0.55f, -0.05f, 0)));
    private readonly Mesh _barrel = MeshShapes.Cylinder("GoldenBarrel", 0.12f, 0.1f, 0.72f);
    private readonly Mesh _strandA = MeshShapes.Helix("GoldenStrandA", 0.165f, 0.03f, 0.56f, 1.5f, 0);
    private readonly Mesh _strandB = MeshShapes.Helix("GoldenStrandB", 0.165f, 0.03f, 0.56f, 1.5f, 180);
    private readonly Mesh _muzzle = MeshShapes.Cylinder("GoldenMuzzle", 0.2f, 0.14f, 0.13f);
    private readonly Mesh _bore = MeshShapes.Cylinder("GoldenBore", 0.11f, 0.11f, 0.02f);
    private readonly Material _gold = Surface("GoldenGold", SkinPalette.Gold, 1f, 0.1f);
    private readonly Material _strand = Surface("GoldenStrand", SkinPalette.Unset, 0.95f, 0.2f);
    private readonly Material _dark = Surface("GoldenDark", SkinPalette.DarkMetal, 0.5f);

    protected override void Assemble(SceneObject root)
    {
        Part("Collar", root, _collar, _gold, -0.17f);
        Part("Wings", root, _wings, _gold, -0.12f);
        Part("Barrel", root, _barrel, _gold, -0.52f);
        Part("Muzzle", root, _muzzle, _gold, -0.9f);
        Part("Bore", root, _bore, _dark, -0.97f);

        var (spin, helix) = Spinner(root, -0.55f);
        var strandA = Part("StrandA", helix, _strandA, _strand);
        var strandB = Part("StrandB", helix, _strandB, _strand);

        var decoration = root.AddComponent<Gun2>();
        decoration.spinObject = spin;
        decoration.renderers = [strandA, strandB];
    }
}
