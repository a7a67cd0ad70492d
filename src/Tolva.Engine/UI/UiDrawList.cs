namespace Tolva.Engine;

/// <summary>
/// The interface graphics of one frame in the order they are painted: top-level canvases by
/// sort order, equal orders in hierarchy order; inside a canvas its tree depth first, an
/// object's own graphics before its children, earlier siblings before later ones, nested
/// canvases as part of the tree they sit in. Later elements cover earlier ones, and the pointer
/// test walks exactly this order backwards.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Canvas> _owners = new();
    private readonly List<UiRect?> _clips = new();

    public int Count => _graphics.Count;
    public Graphic this[int index] => _graphics[index];

    /// <summary>The canvas whose scale the graphic at this index is drawn with.</summary>
    public Canvas CanvasOf(int index) => _owners[index];

    /// <summary>The rectangle (canvas units) a scroll view's mask cuts the graphic to, or null.</summary>
    public UiRect? ClipOf(int index) => _clips[index];

    public void Collect(World world)
    {
        _graphics.Clear();
        _owners.Clear();
        _clips.Clear();
        TopCanvases(world, _canvases);
        foreach (var canvas in _canvases) Walk(canvas.SceneObject, canvas, null);
    }

    /// <summary>Active top-level canvases, bottom first.</summary>
    internal static void TopCanvases(World world, List<Canvas> into)
    {
        into.Clear();
        var all = world.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (canvas.IsNested) continue;
            int at = into.Count;
            while (at > 0 && Compare(world, into[at - 1], canvas) > 0) at--;
            into.Insert(at, canvas);
        }
    }

    private static int Compare(World world, Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : world.CompareHierarchy(a.Transform, b.Transform);

    private void Walk(SceneObject obj, Canvas canvas, UiRect? clip)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                _graphics.Add(graphic);
                _owners.Add(canvas);
                _clips.Add(clip);
            }
        }
        if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask) clip = RectMask.Intersect(clip, mask.Rect.WorldRect);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, canvas, clip);
    }
}
