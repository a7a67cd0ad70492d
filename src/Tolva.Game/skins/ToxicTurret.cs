using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>A caged canister of glowing sludge over a nozzle; firing makes it flare, drip and fume.</summary>
public sealed class ToxicTurret : TurretSkin
{
    private readonly Mesh _lid = MeshShapes.Cylinder("ToxicLid", 0.34f, 0.44f, 0.1f);
    private readonly Mesh _stripe = MeshShapes.Torus("ToxicStripe", 0.45f, 0.04f, 40, 8);
    private readonly Mesh _sludge = MeshShapes.Merge("ToxicSludge",
        (MeshShapes.Cylinder("ToxicSludgeBody", 0.17f, 0.17f, 0.34f), Matrix4x4.Identity),
        (MeshShapes.Sphere("ToxicSludgeEnd", 0.17f, 8, 18), Matrix4x4.CreateScale(1, 0.45f, 1) * At(0.17f)),
        (MeshShapes.Sphere("ToxicSludgeEnd", 0.17f, 8, 18), Matrix4x4.CreateScale(1, 0.45f, 1) * At(-0.17f)));
    private readonly Mesh _struts = Around("ToxicStruts", MeshShapes.Box("ToxicStrut", new Vector3(0.045f, 0.5f, 0.06f)), 4, 0.2f, 0, 0, 45);
    private readonly Mesh _cap = MeshShapes.Cylinder("ToxicCap", 0.23f, 0.23f, 0.05f);
    private readonly Mesh _nozzle = MeshShapes.Cylinder("ToxicNozzle", 0.08f, 0.12f, 0.24f);
    private readonly Mesh _nozzleRing = MeshShapes.Torus("ToxicNozzleRing", 0.085f, 0.03f, 24, 8);
    private readonly Material _dark = Surface("ToxicDark", SkinPalette.DarkMetal, 0.6f);
    private readonly Material _hazard = Surface("ToxicHazard", SkinPalette.Hazard, 0.7f);
    private readonly Material _glow = Surface("ToxicGlow", SkinPalette.Unset, 0.9f, 0.7f);

    protected override void Assemble(SceneObject root)
    {
        Part("Lid", root, _lid, _dark, -0.2f);
        Part("Stripe", root, _stripe, _hazard, -0.19f);
        var sludge = Part("Sludge", root, _sludge, _glow, -0.5f);
        Part("Struts", root, _struts, _dark, -0.5f);
        Part("CapHigh", root, _cap, _hazard, -0.27f);
        Part("CapLow", root, _cap, _hazard, -0.73f);
        Part("Nozzle", root, _nozzle, _dark, -0.86f);
        Part("NozzleRing", root, _nozzleRing, _hazard, -0.96f);

        var drips = Emitter("Drips", root, -0.98f);
        drips.Direction = -Vector3.UnitY;
        drips.Spread = 22;
        drips.Speed = 1.4f;
        drips.SpeedJitter = 0.5f;
        drips.Gravity = new Vector3(0, -9f, 0);
        drips.Lifetime = 0.45f;
        drips.LifetimeJitter = 0.1f;
        drips.ShapeRadius = 0.06f;
        drips.StartSize = 0.28f;
        drips.EndSize = 0.14f;
        drips.StartColor = new Color(0.8f, 1f, 0.12f);
        drips.EndColor = new Color(0.45f, 0.9f, 0.05f, 0f);

        var fumes = Emitter("Fumes", root, -0.25f);
        fumes.Direction = Vector3.UnitY;
        fumes.Spread = 70;
        fumes.Speed = 0.8f;
        fumes.SpeedJitter = 0.3f;
        fumes.Lifetime = 0.8f;
        fumes.LifetimeJitter = 0.2f;
        fumes.ShapeRadius = 0.42f;
        fumes.StartSize = 0.24f;
        fumes.EndSize = 0.6f;
        fumes.StartColor = new Color(0.75f, 1f, 0.25f, 0.8f);
        fumes.EndColor = new Color(0.5f, 0.9f, 0.2f, 0f);

        var decoration = root.AddComponent<GunFx>();
        decoration.renderer = sludge;
        decoration.particles = [drips, fumes];
    }
}
