using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The catalogue of ring shapes, built once from the authored "ShapeData" groups. Hands out a
/// random shape for each level and the fixed shape of the stage ring.
/// </summary>
public sealed class ShapeManager : Singleton<ShapeManager>
{
    public const string DataPath = "ShapeData";
    public const string TemplateFolder = "Fragments/";
    public const string FinishTemplatePath = "Fragments/ArcFinish";
    public const int FinishSegmentCount = 9;

    public ShapeData? data;
    public List<ShapeDescription> shapes = new(200);

    protected override void OnCreated()
    {
        var holder = new SceneObject("ShapeData", SceneObject);
        data = holder.AddComponent<ShapeData>();
        var text = Context.Resources.Load<TextAsset>(DataPath);
        if (text is null) Context.Log.Error($"Resource '{DataPath}' is missing: no ring shapes to build levels from.");
        else data.groups = ShapeData.Parse(text.Text);
        shapes = BuildCatalogue(data.groups);
    }

    /// <summary>
    /// Groups of one or two prefixes give one entry per count holding all their prefixes; larger
    /// groups give every unordered pair of prefixes (a prefix with itself included) with every count.
    /// </summary>
    public static List<ShapeDescription> BuildCatalogue(IEnumerable<ShapeGroup> groups)
    {
        var shapes = new List<ShapeDescription>(200);
        foreach (var group in groups)
        {
            var prefixes = group.Prefixes;
            if (prefixes.Count < 3)
            {
                foreach (var n in group.Segments) shapes.Add(new ShapeDescription(n, prefixes.ToArray()));
                continue;
            }
            for (int i = 0; i < prefixes.Count; i++)
                for (int j = i; j < prefixes.Count; j++)
                    foreach (var n in group.Segments)
                        shapes.Add(new ShapeDescription(n, [prefixes[i], prefixes[j]]));
        }
        return shapes;
    }

    /// <summary>Segments of the most divided ring any level or the stage can have.</summary>
    public int MostSegments
    {
        get
        {
            int most = FinishSegmentCount;
            foreach (var shape in shapes) most = Math.Max(most, shape.SegmentCount);
            return most;
        }
    }

    public static string TemplatePath(string prefix, int segmentCount) => TemplateFolder + prefix + segmentCount;

    /// <summary>A new shape drawn uniformly from the catalogue.</summary>
    public Shape RandomShape
    {
        get
        {
            if (shapes.Count == 0) throw new InvalidOperationException($"The shape catalogue is empty; check the '{DataPath}' resource.");
            var entry = shapes[GameRandom.Range(0, shapes.Count)];
            var templates = new Template[entry.Prefixes.Length];
            for (int i = 0; i < templates.Length; i++) templates[i] = LoadTemplate(TemplatePath(entry.Prefixes[i], entry.SegmentCount));
            return new Shape(entry.SegmentCount, templates);
        }
    }

    /// <summary>The stage ring: nine finish segments.</summary>
    public Shape CircleShape => new(FinishSegmentCount, [LoadTemplate(FinishTemplatePath)]);

    private Template LoadTemplate(string path) =>
        Context.Resources.Load<Template>(path) ?? throw new InvalidOperationException($"Segment template '{path}' is missing.");
}
