using Tolva.Engine;

namespace Tolva;

/// <summary>Templates of the level, its rings and every segment the shape catalogue can ask for.</summary>
public static class TowerTemplates
{
    // Pieces of a broken ring tumble about their own middle while the push carries them away.
    private const float PieceMass = 1.6f;
    private const float PieceInertia = 1f;

    public static void Register(EngineContext context)
    {
        context.Resources.RegisterTemplate(Gameplay.LevelTemplatePath, BuildLevel);
        context.Resources.RegisterTemplate(Pattern.LayerTemplatePath, BuildLayer);

        foreach (var style in SegmentStyles.Names)
            for (int n = SegmentStyles.FewestSegments; n <= SegmentStyles.MostSegments; n++)
                RegisterSegment(context, ShapeManager.TemplatePath(style, n), SegmentStyles.Profile(style), n, Fragment.ObstacleMaterialPath);

        RegisterSegment(context, ShapeManager.FinishTemplatePath, SegmentStyles.Finish, ShapeManager.FinishSegmentCount, TowerMaterials.FinishPath);
    }

    private static SceneObject BuildLevel()
    {
        var root = new SceneObject("Level");
        var level = root.AddComponent<Level>();
        var stage = new SceneObject("StageLayer", root).AddComponent<Layer>();
        stage.stageLayer = true;
        level.StageLayer = stage;
        return root;
    }

    // Rings and segments come switched off and are switched on once placed: under a tower still
    // hidden, their parts then wake only when the ring comes into view.
    private static SceneObject BuildLayer() => NewRing(null).SceneObject;

    /// <summary>
    /// A ring as its template makes it, made straight under <paramref name="parent"/>: the pool
    /// makes thousands for a tall tower, and a template's instantiation costs more than the ring.
    /// </summary>
    public static Layer NewRing(SceneObject? parent)
    {
        var ring = new SceneObject(RingName, parent);
        ring.SetActive(false);
        return ring.AddComponent<Layer>();
    }

    /// <summary>The name of a ring that is no ring of a tower yet.</summary>
    public const string RingName = "Layer";

    private static void RegisterSegment(EngineContext context, string path, IReadOnlyList<ProfilePoint> profile, int count, string materialPath)
    {
        var name = path[ShapeManager.TemplateFolder.Length..];
        var mesh = new Lazy<Mesh>(() => SegmentMesh.Build(name, profile, 360f / count));
        context.Resources.RegisterTemplate(path, () =>
        {
            var segment = new SceneObject(name);
            segment.SetActive(false);
            segment.AddComponent<Fragment>();
            var renderer = segment.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh.Value;
            renderer.SharedMaterial = context.Resources.Load<Material>(materialPath);
            var body = segment.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = PieceMass;
            body.Inertia = PieceInertia;
            var (min, max) = renderer.Mesh.Bounds();
            body.CenterOfMass = (min + max) * 0.5f;
            return segment;
        });
    }
}
