using Tolva.Engine;

namespace Tolva;

/// <summary>
/// A section template: given a number of rings, creates them with its own arrangement of glass
/// and obstacles. Templates are never changed; the assembly works on clones.
/// </summary>
public abstract class Pattern : Component
{
    public const string LayerTemplatePath = "Layers/LayerPrefab";

    /// <summary>Sections (0 = top third, 2 = bottom third) the template may be chosen for.</summary>
    public List<int> availableSection = [0, 1, 2];
    public int unlockLevel;
    public int minLength = 8;
    public int maxLength = 15;

    protected Level level = null!;

    public int numberLayer { get; private set; }

    /// <summary>
    /// Creates between <see cref="minLength"/> and <paramref name="maxNumberLayer"/> − 1 rings. When
    /// fewer slots are offered than the template's minimum, it fills exactly the slots offered.
    /// </summary>
    public virtual void CreatePattern(Level level, int maxNumberLayer)
    {
        this.level = level;
        numberLayer = maxNumberLayer <= minLength ? Math.Max(0, maxNumberLayer) : GameRandom.Range(minLength, maxNumberLayer);
        Transform.ReserveChildren(numberLayer);
        InitPattern();
    }

    protected virtual void InitPattern() { }

    /// <summary>A working copy of this template under <paramref name="parent"/>.</summary>
    public Pattern Clone(Transform parent)
    {
        var copy = NewOfSameKind();
        new SceneObject(Name, parent.SceneObject).AddComponent(copy);
        copy.CopySettingsFrom(this);
        return copy;
    }

    protected abstract Pattern NewOfSameKind();

    protected virtual void CopySettingsFrom(Pattern template)
    {
        availableSection = [.. template.availableSection];
        unlockLevel = template.unlockLevel;
        minLength = template.minLength;
        maxLength = template.maxLength;
    }

    /// <summary>Segments per ring of the level being built.</summary>
    protected int SegmentCount => level.shape!.SegmentCount;

    /// <summary>
    /// A new ring of the level's shape, the next child of this section, planned: its segments are
    /// made once it comes into view.
    /// </summary>
    protected Layer CreateLayer()
    {
        var layer = TowerPool.Instance!.TakeRing(Transform);
        layer.PlanLayer(level.shape!);
        layer.SceneObject.SetActive(true);
        return layer;
    }

    protected static List<int> AllSegments(int n)
    {
        var all = new List<int>(n);
        for (int i = 0; i < n; i++) all.Add(i);
        return all;
    }
}
