using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>A finned iron cannon round a glowing heat core; firing makes it white-hot and throws sparks and embers.</summary>
public sealed class EmberTurret : TurretSkin
{
    private readonly Mesh _flange = MeshShapes.Cylinder("EmberFlange", 0.5f, 0.52f, 0.08f);
    private readonly Mesh _bolts = Around("EmberBolts", MeshShapes.Sphere("EmberBolt", 0.035f, 4, 8), 10, 0.47f);
    private readonly Mesh _barrel = MeshShapes.Cylinder("EmberBarrel", 0.14f, 0.12f, 0.66f);
    private readonly Mesh _core = MeshShapes.Cylinder("EmberCore", 0.19f, 0.19f, 0.36f);
    private readonly Mesh _fins = Around("EmberFins", MeshShapes.Box("EmberFin", new Vector3(0.17f, 0.36f, 0.035f)), 8, 0.27f);
    private readonly Mesh _bell = MeshShapes.Cylinder("EmberBell", 0.25f, 0.15f, 0.17f);
    private readonly Mesh _band = MeshShapes.Torus("EmberBand", 0.2f, 0.04f, 24, 8);
    private readonly Material _iron = Surface("EmberIron", SkinPalette.Iron, 0.35f);
    private readonly Material _glow = Surface("EmberGlow", SkinPalette.Unset, 0.3f, 0.85f);

    protected override void Assemble(SceneObject root)
    {
        Part("Flange", root, _flange, _iron, -0.2f);
        Part("Bolts", root, _bolts, _iron, -0.245f);
        Part("Barrel", root, _barrel, _iron, -0.55f);
        var core = Part("HeatCore", root, _core, _glow, -0.48f);
        Part("Fins", root, _fins, _iron, -0.48f);
        Part("Band", root, _band, _iron, -0.7f);
        Part("Bell", root, _bell, _iron, -0.88f);

        var sparks = Emitter("Sparks", root, -0.96f);
        sparks.Direction = -Vector3.UnitY;
        sparks.Spread = 50;
        sparks.Speed = 3.6f;
        sparks.SpeedJitter = 1.2f;
        sparks.Lifetime = 0.4f;
        sparks.LifetimeJitter = 0.1f;
        sparks.Gravity = new Vector3(0, -4f, 0);
        sparks.ShapeRadius = 0.12f;
        sparks.StartSize = 0.36f;
        sparks.EndSize = 0f;
        sparks.StartColor = new Color(1f, 0.88f, 0.4f);
        sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0.1f);

        var embers = Emitter("Embers", root, -0.48f);
        embers.Direction = Vector3.UnitY;
        embers.Spread = 70;
        embers.Speed = 1.6f;
        embers.SpeedJitter = 0.4f;
        embers.Lifetime = 0.75f;
        embers.LifetimeJitter = 0.2f;
        embers.Gravity = new Vector3(0, 1.2f, 0);
        embers.ShapeRadius = 0.42f;
        embers.StartSize = 0.26f;
        embers.EndSize = 0.06f;
        embers.StartColor = new Color(1f, 0.66f, 0.2f);
        embers.EndColor = new Color(0.85f, 0.12f, 0.02f, 0f);

        var decoration = root.AddComponent<GunFx>();
        decoration.renderer = core;
        decoration.particles = [sparks, embers];
    }
}
