/*
 * Registers a scene builder under Name; Build then assembles the scene from code-made meshes,
 * materials and engine components. The camera comes first because the backdrop hangs from it and
 * is sized from its field of view, and the gun comes before the shots because it supplies their
 * starting point. Ring 0 is centred on y = 0, so its top at LayerThickness / 2 is the level that
 * the pole's top, the shots' target and the shards are placed by. Motion is left to Spinner and
 * ShotLoop, which are attached here and update themselves.
 */
using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>How the camera frames the tower: close over the top as in play, or far enough to show every ring.</summary>
public enum DemoFraming { Play, WholeTower }

/// <summary>How big a demo tower to build: the frame profiler asks for a crowded one.</summary>
public sealed record DemoSceneOptions(int Rings = 16, int Shots = 4, bool Interface = true, DemoFraming Framing = DemoFraming.Play);

/// <summary>
/// A scene of the engine model that shows every kind of drawing the desktop does: a gradient
/// backdrop, a lit spinning tower of glass and dark wedges, a gun with glowing shots and trails,
/// shards, a world sprite and a game-like interface. Shown until the game's own scenes exist.
/// </summary>
public static class DemoScene
{
    public const string Name = "DesktopDemo";
    private const int Segments = 12;
    /// <summary>
    /// Centre-to-centre distance of the rings; with a thickness of 0.6 it leaves a gap of 0.3
    /// between them.
    /// </summary>
    private const float LayerStep = 0.9f;
    private const float LayerThickness = 0.6f;

    private static readonly Color Glass = new(0.18f, 0.82f, 0.88f);
    private static readonly Color Obstacle = new(0.13f, 0.11f, 0.2f);
    private static readonly Color SkyTop = new(0.12f, 0.14f, 0.36f);
    private static readonly Color SkyBottom = new(0.95f, 0.5f, 0.56f);
    private static readonly Color Warm = new(1f, 0.86f, 0.45f);

    /// <summary>
    /// Builds nothing itself: the options are captured, and Build runs when the registered delegate
    /// is called.
    /// </summary>
    public static void Register(EngineContext context, DemoSceneOptions? options = null)
    {
        var o = options ?? new DemoSceneOptions();
        context.World.Catalogue.Register(Name, _ => Build(o));
    }

    private static void Build(DemoSceneOptions o)
    {
        var camera = BuildCamera(o);
        BuildBackdrop(camera);
        BuildTower(o.Rings);
        var muzzle = BuildGun();
        BuildShots(o.Shots, muzzle);
        BuildShards();
        if (o.Interface) DemoInterface.Build(Glass);
    }

    private static Camera BuildCamera(DemoSceneOptions o)
    {
        var obj = new SceneObject("Main Camera");
        if (o.Framing == DemoFraming.WholeTower)
        {
            // Back far enough for the gun and every ring to fit the 55-degree view.
            float height = o.Rings * LayerStep + 3f;
            // Half the height over the tangent of half the view angle is the distance that just
            // fits it, plus 10 percent. For 16 rings the height is 17.4 and the distance about
            // 18.4. The 27.5 is half the FieldOfView set below, so the two must change together.
            float distance = height / 2 / MathF.Tan(27.5f * MathF.PI / 180f) * 1.1f;
            // The camera looks 8 degrees down, so it is raised by distance * tan(8) to make its
            // centre line cross the tower's axis at 2.5 - height / 2, which is -6.2 for 16 rings.
            obj.Transform.Position = new Vector3(0, 2.5f - height / 2 + distance * MathF.Tan(8f * MathF.PI / 180f), distance);
            obj.Transform.LocalEulerAngles = new Vector3(-8f, 0, 0);
        }
        else
        {
            // From here, 24 degrees down meets the axis at about y = 0.5, just above the top ring.
            obj.Transform.Position = new Vector3(0, 5.6f, 11.5f);
            obj.Transform.LocalEulerAngles = new Vector3(-24f, 0, 0);
        }
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.ClearColor = SkyTop;
        return camera;
    }

    private static void BuildBackdrop(Camera camera)
    {
        const float distance = 150f;
        // The view's full height at this distance, with 15 percent to spare: about 156 * 1.15 =
        // 180 units. The width follows from the 9:16 picture, with another 20 percent.
        float height = 2 * distance * MathF.Tan(camera.FieldOfView / 2 * MathF.PI / 180f) * 1.15f;
        // As a child of the camera, the backdrop fills the view in either framing.
        var obj = new SceneObject("Backdrop", camera.SceneObject);
        obj.Transform.LocalPosition = new Vector3(0, 0, -distance);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = DemoMeshes.GradientQuad(height * 9f / 16f * 1.2f, height, SkyTop, SkyBottom);
        renderer.SharedMaterial = new Material("Backdrop", ShaderKind.UnlitVertexColor);
    }

    private static void BuildTower(int rings)
    {
        var tower = new SceneObject("Tower");
        // The pole and the rings are children of the tower, so this one spinner turns them
        // together.
        tower.AddComponent<Spinner>().DegreesPerSecond = -45f;

        var pole = new SceneObject("Pole", tower).AddComponent<MeshRenderer>();
        pole.Mesh = DemoMeshes.Cylinder(0.62f, rings * LayerStep + 1.5f);
        // The cylinder stands on its own y = 0, so this puts its top at 1.5 - 1.2 = 0.3, level
        // with the top of ring 0 for any ring count.
        pole.Transform.LocalPosition = new Vector3(0, -rings * LayerStep - 1.2f, 0);
        pole.SharedMaterial = new Material("Pole") { Color = new Color(0.96f, 0.93f, 0.9f), Glossiness = 0.3f };

        // One mesh serves all segments, each turned into place by its own transform. It covers 0.6
        // to 29.4 of its 30 degrees, leaving 1.2 degrees between neighbours. Its inner radius of
        // 0.6 is less than the pole's 0.62, which hides the inner walls.
        var wedge = DemoMeshes.Wedge(0.6f, 2.05f, LayerThickness, 0.6f, 360f / Segments - 1.2f);
        var glass = new Material("Glass") { Color = Glass.WithAlpha(0.86f), Transparent = true, Glossiness = 0.85f };
        var obstacle = new Material("Obstacle") { Color = Obstacle, Glossiness = 0.6f };
        // The fixed seed repeats the same layout on each run; an extra draw anywhere in the loop
        // would change the rings after it.
        var random = new Random(7);
        for (int i = 0; i < rings; i++)
        {
            var ring = new SceneObject($"Layer {i}", tower);
            ring.Transform.LocalPosition = new Vector3(0, -i * LayerStep, 0);
            ring.Transform.LocalEulerAngles = new Vector3(0, i * 14f, 0);
            // The top ring, where the shots land, is all glass; the others get 2 to 4 dark
            // segments in a row.
            int dark = i == 0 ? 0 : 2 + random.Next(3);
            int firstDark = random.Next(Segments);
            for (int k = 0; k < Segments; k++)
            {
                // Counts k's steps from firstDark around the ring; adding Segments keeps the
                // remainder from going negative. With firstDark = 11 and dark = 3, segments 11, 0
                // and 1 are dark.
                bool isObstacle = (k - firstDark + Segments) % Segments < dark;
                var segment = new SceneObject($"Segment {k}", ring).AddComponent<MeshRenderer>();
                segment.Transform.LocalEulerAngles = new Vector3(0, k * 360f / Segments, 0);
                segment.Mesh = wedge;
                segment.SharedMaterial = isObstacle ? obstacle : glass;
            }
        }
    }

    /// <summary>
    /// Answers the world position where shots start, just inside the barrel's lower end.
    /// </summary>
    private static Vector3 BuildGun()
    {
        var gun = new SceneObject("Gun");
        gun.Transform.Position = new Vector3(0, 2.3f, 1.35f);
        var body = gun.AddComponent<MeshRenderer>();
        body.Mesh = DemoMeshes.Sphere(0.32f);
        body.SharedMaterial = new Material("Gun") { Color = new Color(1f, 0.42f, 0.5f), Glossiness = 0.9f };
        var barrel = new SceneObject("Barrel", gun).AddComponent<MeshRenderer>();
        barrel.Mesh = DemoMeshes.Cylinder(0.11f, 0.45f);
        // The barrel spans -0.62 to -0.17 below the gun's centre, so its upper end is sunk into
        // the sphere of radius 0.32.
        barrel.Transform.LocalPosition = new Vector3(0, -0.62f, 0);
        barrel.SharedMaterial = new Material("Barrel") { Color = new Color(0.95f, 0.95f, 1f), Glossiness = 0.7f };

        var glow = new SceneObject("Glow", gun).AddComponent<SpriteRenderer>();
        glow.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        // The same pitch as the Play camera, so the glow is parallel to that camera's picture.
        glow.Transform.LocalEulerAngles = new Vector3(-24f, 0, 0);
        glow.Sprite = new Sprite("Glow", DemoTextures.Glow(128));
        glow.Size = new Vector2(2.4f, 2.4f);
        glow.Color = new Color(1, 1, 1, 0.7f);
        glow.SharedMaterial = new Material("Glow", ShaderKind.Additive);
        return gun.Transform.Position + new Vector3(0, -0.6f, 0);
    }

    private static void BuildShots(int shots, Vector3 muzzle)
    {
        var mesh = DemoMeshes.Sphere(0.12f, 8, 12);
        var material = new Material("Shot") { Color = Warm, Emission = 0.55f, Glossiness = 0.8f };
        var trailMaterial = new Material("Shot trail", ShaderKind.Additive);
        var target = new Vector3(0, LayerThickness / 2, 1.35f);
        for (int i = 0; i < shots; i++)
        {
            var shot = new SceneObject($"Shot {i}");
            // More than four shots are dealt over five lanes, from -0.44 to 0.44 in x. The offset
            // goes on both ends of the flight, so each shot falls straight down.
            float spread = shots > 4 ? (i % 5 - 2) * 0.22f : 0;
            var renderer = shot.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            var trail = shot.AddComponent<TrailRenderer>();
            trail.SharedMaterial = trailMaterial;
            trail.Lifetime = 0.12f;
            trail.StartWidth = 0.22f;
            trail.EndWidth = 0.02f;
            trail.MinVertexDistance = 0.05f;
            trail.StartColor = Warm.WithAlpha(0.9f);
            trail.EndColor = new Color(1f, 0.45f, 0.3f, 0f);
            var loop = shot.AddComponent<ShotLoop>();
            loop.From = muzzle + new Vector3(spread, 0, 0);
            loop.To = target + new Vector3(spread, 0, 0);
            // Spaces the shots evenly over one flight: four get 0, 0.25, 0.5 and 0.75. The cast
            // comes before the division, which would otherwise drop the fraction.
            loop.Phase = i / (float)Math.Max(1, shots);
        }
    }

    private static void BuildShards()
    {
        var obj = new SceneObject("Shards");
        // Sits 0.05 above the point where the middle lane's shots land, so the shards seem to
        // burst from the hit.
        obj.Transform.Position = new Vector3(0, LayerThickness / 2 + 0.05f, 1.35f);
        var shards = obj.AddComponent<ParticleEmitter>();
        shards.Direction = new Vector3(0, 1, 0.7f);
        shards.Spread = 40;
        shards.Speed = 3.2f;
        shards.SpeedJitter = 1.2f;
        shards.Gravity = new Vector3(0, -9f, 0);
        shards.Rate = 28;
        shards.Lifetime = 0.7f;
        shards.StartSize = 0.2f;
        shards.EndSize = 0.03f;
        shards.StartColor = Color.Lerp(Glass, Color.White, 0.35f);
        // Keeps the glass hue at zero alpha, so shards fade out without shifting to another
        // colour.
        shards.EndColor = Glass.WithAlpha(0);
        shards.SharedMaterial = new Material("Shards", ShaderKind.Sprite);
    }
}
