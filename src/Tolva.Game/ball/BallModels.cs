using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The ball model of every catalogue skin, registered as a template at the skin's ball path: a
/// glossy ball in the skin's material wearing the shared faces, and a trim that tells the skins
/// apart (a band, horns, a snow cap, a planet's ring, a crown, glowing stripes, spots, a halo).
/// Models are one unit across; the ball scales them to its size.
/// </summary>
public static class BallModels
{
    private const float Radius = 0.5f;

    /// <summary>The face sits where the camera, above and in front, looks at the ball.</summary>
    private static readonly Vector3 FaceNormal = Vector3.Normalize(new Vector3(0, 0.54f, 0.84f));
    private const float FaceTilt = -33f;
    private const float FaceSize = 0.8f;

    private enum Trim { None, Band, Horns, SnowCap, PlanetRing, Crown, Stripes, Spots, Halo }

    private static readonly Dictionary<string, Trim> Trims = new(StringComparer.Ordinal)
    {
        ["Balls/skin_classic"] = Trim.None,
        ["Balls/skin_gatling"] = Trim.Band,
        ["Balls/skin_ember"] = Trim.Horns,
        ["Balls/skin_frost"] = Trim.SnowCap,
        ["Balls/skin_nova"] = Trim.PlanetRing,
        ["Balls/skin_royal"] = Trim.Crown,
        ["Balls/skin_neon"] = Trim.Stripes,
        ["Balls/skin_toxic"] = Trim.Spots,
        ["Balls/skin_golden"] = Trim.Halo,
    };

    private static readonly Color Gold = new(1f, 0.8f, 0.25f);
    private static readonly Color Steel = new(0.22f, 0.24f, 0.28f);
    private static readonly Color Snow = new(0.96f, 0.99f, 1f);

    public static void Register(EngineContext context)
    {
        var asset = context.Resources.Load<TextAsset>(ShopManager.SHOP_DATA);
        if (asset is null) return;
        foreach (var skin in ShopData.Parse(asset.Text))
        {
            if (string.IsNullOrEmpty(skin.ballAsset)) continue;
            var path = skin.ballAsset;
            var material = "Materials/" + skin.material;
            var color = skin.color;
            var trim = Trims.GetValueOrDefault(path, Trim.None);
            context.Resources.RegisterTemplate(path, () => Build(path, material, color, trim));
        }
    }

    private static SceneObject Build(string path, string materialPath, Color color, Trim trim)
    {
        var resources = EngineContext.Current.Resources;
        var root = new SceneObject(path[(path.LastIndexOf('/') + 1)..]);
        var body = root.AddComponent<MeshRenderer>();
        body.Mesh = MeshShapes.Sphere("BallBody", Radius, 16, 24);
        body.SharedMaterial = resources.Load<Material>(materialPath) ?? new Material("BallBody") { Color = color, Glossiness = 0.8f };

        var faces = BallFaces.Current;
        var faceObject = new SceneObject("Face", root);
        faceObject.Transform.LocalPosition = FaceNormal * (Radius + 0.01f);
        faceObject.Transform.LocalEulerAngles = new Vector3(FaceTilt, 0, 0);
        var face = faceObject.AddComponent<SpriteRenderer>();
        face.Size = new Vector2(FaceSize);
        face.SharedMaterial = new Material("BallFace", ShaderKind.Sprite) { Transparent = true };
        face.Sprite = faces.Up;

        var expression = root.AddComponent<BallExpression>();
        expression.renderer = face;
        expression.up = faces.Up;
        expression.down = faces.Down;
        expression.win = faces.Win;

        AddTrim(root, trim, color);
        return root;
    }

    private static void AddTrim(SceneObject root, Trim trim, Color color)
    {
        switch (trim)
        {
            case Trim.Band:
                Part(root, "Band", MeshShapes.Torus("BallBand", Radius * 0.99f, 0.06f, 32, 8), Steel, 0.9f);
                Part(root, "BandRivetRing", MeshShapes.Torus("BallBandRing", Radius * 0.93f, 0.025f, 32, 6), Gold, 0.9f, y: -0.16f);
                break;
            case Trim.Horns:
                foreach (float side in (ReadOnlySpan<float>)[-1, 1])
                {
                    var horn = Part(root, "Horn", MeshShapes.Cylinder("BallHorn", 0.11f, 0f, 0.3f, 12), Shade(color, 0.45f), 0.6f);
                    horn.Transform.LocalPosition = new Vector3(side * 0.25f, 0.5f, 0.02f);
                    horn.Transform.LocalEulerAngles = new Vector3(0, 0, -side * 24f);
                }
                break;
            case Trim.SnowCap:
                Part(root, "SnowCap", MeshShapes.Sphere("BallSnowCap", Radius * 1.03f, 5, 24, maxPolar: 0.62f), Snow, 0.3f);
                for (int i = 0; i < 9; i++)
                {
                    // Icicles run down from the cap's rim along the ball, round the sides and the back, clear of the face.
                    float a = MathF.PI / 2 + MathF.Tau * (i + 1) / 11;
                    const float polar = 0.7f;
                    var outward = new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(a));
                    var downhill = new Vector3(MathF.Cos(polar) * MathF.Cos(a), -MathF.Sin(polar), MathF.Cos(polar) * MathF.Sin(a));
                    var icicle = Part(root, "Icicle", MeshShapes.Cylinder("BallIcicle", 0f, 0.05f, 0.16f, 8), Snow, 0.9f);
                    icicle.Transform.LocalPosition = outward * (Radius + 0.02f);
                    icicle.Transform.LocalRotation = Turn(-Vector3.UnitY, downhill);
                }
                break;
            case Trim.PlanetRing:
                var ring = Part(root, "PlanetRing", MeshShapes.Torus("BallPlanetRing", Radius * 1.45f, 0.035f, 40, 6), Shade(color, 1.35f), 0.7f, emission: 0.3f);
                ring.Transform.LocalScale = new Vector3(1f, 0.35f, 1f);
                ring.Transform.LocalEulerAngles = new Vector3(30f, 0, 12f);
                break;
            case Trim.Crown:
                Part(root, "CrownBand", MeshShapes.Torus("BallCrownBand", 0.3f, 0.04f, 28, 8), Gold, 0.95f, y: 0.4f);
                for (int i = 0; i < 5; i++)
                {
                    float a = MathF.Tau * (i + 0.5f) / 5;
                    var spike = Part(root, "CrownSpike", MeshShapes.Cylinder("BallCrownSpike", 0.06f, 0f, 0.16f, 10), Gold, 0.95f);
                    spike.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.3f, 0.5f, MathF.Sin(a) * 0.3f);
                }
                break;
            case Trim.Stripes:
                foreach (float y in (ReadOnlySpan<float>)[-0.26f, 0.02f])
                {
                    float r = MathF.Sqrt(Radius * Radius - y * y);
                    Part(root, "Stripe", MeshShapes.Torus("BallStripe", r, 0.03f, 32, 6), Shade(color, 1.3f), 0.5f, y: y, emission: 0.9f);
                }
                break;
            case Trim.Spots:
                for (int i = 0; i < 9; i++)
                {
                    float polar = 0.35f + 2.4f * ((i * 0.618f) % 1f);
                    float azimuth = MathF.Tau * i / 9 + 0.4f;
                    var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                    // Off the face: the spots sit around the back and the sides.
                    if (Vector3.Dot(n, FaceNormal) > 0.55f) continue;
                    var spot = Part(root, "Spot", MeshShapes.Sphere("BallSpot", 0.075f + 0.025f * (i % 3), 6, 10), Shade(color, 0.55f), 0.8f);
                    spot.Transform.LocalPosition = n * (Radius * 0.94f);
                }
                break;
            case Trim.Halo:
                Part(root, "Halo", MeshShapes.Torus("BallHalo", 0.26f, 0.035f, 32, 8), Gold, 1f, y: 0.68f, emission: 0.6f);
                break;
        }
    }

    private static SceneObject Part(SceneObject root, string name, Mesh mesh, Color color, float gloss, float y = 0, float emission = 0)
    {
        var part = new SceneObject(name, root);
        part.Transform.LocalPosition = new Vector3(0, y, 0);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material("Ball" + name) { Color = color, Glossiness = gloss, Emission = emission };
        return part;
    }

    /// <summary>The shortest turn that takes direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static Quaternion Turn(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        return axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
}
