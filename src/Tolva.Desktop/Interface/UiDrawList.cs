using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// The interface graphics of one frame in the order they are painted: canvases by sort order
/// (equal orders as found), and inside a canvas its tree depth first, parents before children,
/// earlier siblings before later ones, so later elements cover earlier ones.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<Canvas> _found = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Canvas> _owners = new();

    public int Count => _graphics.Count;
    public Graphic this[int index] => _graphics[index];

    /// <summary>The canvas whose scale the graphic at this index is drawn with.</summary>
    public Canvas CanvasOf(int index) => _owners[index];

    public void Collect(World world)
    {
        _graphics.Clear();
        _owners.Clear();
        _found.Clear();
        _canvases.Clear();
        world.FindComponents(_found);
        foreach (var canvas in _found)
        {
            // A canvas inside another is painted as part of the outer one's tree.
            if (!canvas.IsActiveAndEnabled || canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is not null) continue;
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder) at--;
            _canvases.Insert(at, canvas);
        }
        foreach (var canvas in _canvases) Walk(canvas.SceneObject, canvas);
    }

    private void Walk(SceneObject obj, Canvas canvas)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                _graphics.Add(graphic);
                _owners.Add(canvas);
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, canvas);
    }
}
