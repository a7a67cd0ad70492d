using Tolva.Engine;
namespace Tolva;

/// <summary>One authored ring of a custom loop: 1 marks glass at that position, anything else an obstacle.</summary>
public sealed class CustomLayer
{
    public List<int> fragments { get; set; } = new();
}

/// <summary>An authored sequence of rings that a custom loop repeats.</summary>
public sealed class CustomPatternLayer
{
    public List<CustomLayer> layers { get; set; } = new();
}

/// <summary>Repeats an authored sequence of rings through the section.</summary>
public sealed class PatternCustomLoop : Pattern
{
    [Authored] public CustomPatternLayer? data;

    /// <summary>Positions beyond the authored ones are glass.</summary>
    public bool additionalGlass = true;

    protected override Pattern NewOfSameKind() => new PatternCustomLoop();

    protected override void CopySettingsFrom(Pattern template)
    {
        base.CopySettingsFrom(template);
        var loop = (PatternCustomLoop)template;
        data = loop.data;
        additionalGlass = loop.additionalGlass;
    }

    protected override void InitPattern()
    {
        if (data is null || data.layers.Count == 0) return;
        var glass = new List<List<int>>(data.layers.Count);
        foreach (var custom in data.layers) glass.Add(GlassPositions(custom));
        for (int i = 0; i < numberLayer; i++) CreateLayer().SetupLayer(glass[i % glass.Count], FragmentType.Glass);
    }

    // Positions are read up to the section's ring count, so a section shorter than the ring walls
    // off the positions past it. When that leaves a ring with no glass at all (its authored glass
    // lies past the bound), nothing could break it: that ring reads every one of its positions.
    private List<int> GlassPositions(CustomLayer custom)
    {
        var list = Glass(custom, numberLayer);
        return list.Exists(p => p < SegmentCount) ? list : Glass(custom, SegmentCount);
    }

    private List<int> Glass(CustomLayer custom, int bound)
    {
        var list = new List<int>();
        for (int p = 0; p < bound; p++)
        {
            bool authored = p < custom.fragments.Count;
            if ((authored && custom.fragments[p] == 1) || (!authored && additionalGlass)) list.Add(p);
        }
        return list;
    }
}
