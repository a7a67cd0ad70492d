using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>An enamelled barrel in gold bands under a spinning gold crown set with rubies.</summary>
public sealed class RoyalTurret : TurretSkin
{
    private readonly Mesh _collar = MeshShapes.Torus("RoyalCollar", 0.42f, 0.065f);
    private readonly Mesh _sleeve = MeshShapes.Cylinder("RoyalSleeve", 0.165f, 0.145f, 0.52f);
    private readonly Mesh _bands = MeshShapes.Merge("RoyalBands",
        (MeshShapes.Torus("RoyalBandHigh", 0.155f, 0.03f, 24, 8), At(0.24f)),
        (MeshShapes.Torus("RoyalBandLow", 0.17f, 0.03f, 24, 8), At(-0.24f)));
    private readonly Mesh _band = MeshShapes.Cylinder("RoyalCrownBand", 0.21f, 0.2f, 0.1f);
    private readonly Mesh _spikes = Around("RoyalSpikes", MeshShapes.Cylinder("RoyalSpike", 0.05f, 0f, 0.17f, 10), 8, 0.19f, 0, 0, 0);
    private readonly Mesh _jewels = MeshShapes.Faceted(Around("RoyalJewels", MeshShapes.Sphere("RoyalJewel", 0.04f, 2, 6), 8, 0.21f, 0, 0, 22.5f));
    private readonly Mesh _bore = MeshShapes.Cylinder("RoyalBore", 0.1f, 0.1f, 0.04f);
    private readonly Material _gold = Surface("RoyalGold", SkinPalette.Gold, 1f, 0.08f);
    private readonly Material _enamel = Surface("RoyalEnamel", SkinPalette.Unset, 0.95f);
    private readonly Material _ruby = Surface("RoyalRuby", SkinPalette.Ruby, 1f, 0.25f);
    private readonly Material _dark = Surface("RoyalDark", SkinPalette.DarkMetal, 0.5f);

    protected override void Assemble(SceneObject root)
    {
        Part("Collar", root, _collar, _gold, -0.17f);
        var sleeve = Part("Sleeve", root, _sleeve, _enamel, -0.47f);
        Part("Bands", root, _bands, _gold, -0.47f);

        var (spin, crown) = Spinner(root, -0.8f);
        Part("CrownBand", crown, _band, _gold);
        // The points hang downward, towards the tower.
        Part("Spikes", crown, _spikes, _gold, -0.12f, new Vector3(180, 0, 0));
        Part("Jewels", crown, _jewels, _ruby);
        Part("Bore", crown, _bore, _dark, -0.05f);

        var decoration = root.AddComponent<Gun1>();
        decoration.spinObject = spin;
        decoration.meshRenderer = sleeve;
    }
}
