using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>A crown of ice shards over a hexagonal crystal barrel whose tip crystal flares white while firing.</summary>
public sealed class FrostTurret : TurretSkin
{
    private readonly Mesh _crown = Crown();
    private readonly Mesh _barrel = MeshShapes.Faceted(MeshShapes.Cylinder("FrostBarrel", 0.15f, 0.13f, 0.62f, 6));
    private readonly Mesh _bands = MeshShapes.Merge("FrostBands",
        (MeshShapes.Torus("FrostBand", 0.16f, 0.025f, 24, 6), At(0.2f)),
        (MeshShapes.Torus("FrostBandLow", 0.15f, 0.025f, 24, 6), At(-0.2f)));
    private readonly Mesh _tip = MeshShapes.Faceted(MeshShapes.Merge("FrostTip", (MeshShapes.Sphere("FrostTipStone", 0.13f, 2, 6), Matrix4x4.CreateScale(1, 1.7f, 1))));
    private readonly Mesh _collar = MeshShapes.Faceted(MeshShapes.Cylinder("FrostCollar", 0.36f, 0.4f, 0.1f, 6));
    private readonly Material _ice = Surface("FrostIce", SkinPalette.Ice, 1f, 0.2f);
    private readonly Material _deepIce = Surface("FrostDeepIce", SkinPalette.DeepIce, 1f, 0.1f);
    private readonly Material _silver = Surface("FrostSilver", SkinPalette.LightMetal, 1f);
    private readonly Material _glow = Surface("FrostGlow", SkinPalette.Unset, 1f, 0.8f);

    /// <summary>Seven long shards round the hub's rim, their points leaning down and out.</summary>
    private static Mesh Crown()
    {
        var shard = MeshShapes.Merge("FrostShard", (MeshShapes.Sphere("FrostShardStone", 0.07f, 2, 5), Matrix4x4.CreateScale(1, 3.4f, 1)));
        return MeshShapes.Faceted(Around("FrostCrown", shard, 7, 0.34f, 0, -32));
    }

    protected override void Assemble(SceneObject root)
    {
        Part("Collar", root, _collar, _deepIce, -0.19f);
        Part("Crown", root, _crown, _ice, -0.3f);
        Part("Barrel", root, _barrel, _deepIce, -0.52f);
        Part("Bands", root, _bands, _silver, -0.52f);
        var tip = Part("TipCrystal", root, _tip, _glow, -0.85f);
        root.AddComponent<GunGlowFx>().renderer = tip;
    }
}
