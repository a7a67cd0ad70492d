using System.Numerics;

namespace Tolva.Engine;

/// <summary>
/// Routes fingers to interface controls: a control is clicked when a finger goes down and up
/// on it; sliders follow the finger. Also answers whether a point is over an interface element.
/// Elements are hit in draw order: higher canvases first, later siblings above earlier ones.
/// </summary>
public sealed class UiEventSystem
{
    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly Selectable?[] _pressed = new Selectable?[10];

    internal UiEventSystem(EngineContext context) => _context = context;

    /// <summary>The topmost graphic that catches pointers at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        _canvases.Clear();
        _context.World.FindComponents(_canvases);
        Graphic? best = null;
        int bestOrder = int.MinValue;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || canvas.SortOrder < bestOrder) continue;
            var hit = HitInTree(canvas.SceneObject, canvas.ScreenToCanvas(screenPoint));
            if (hit is null) continue;
            if (best is null || canvas.SortOrder >= bestOrder) { best = hit; bestOrder = canvas.SortOrder; }
        }
        return best;
    }

    public bool IsPointerOverUi(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether the finger with this id is over an interface element this frame.</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        var input = _context.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).FingerId == fingerId) return IsPointerOverUi(input.GetTouch(i).Position);
        return false;
    }

    // Depth first; the last hit in draw order wins, so later siblings cover earlier ones.
    private static Graphic? HitInTree(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy) return null;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, BlocksRaycasts: false }) return null;
        Graphic? hit = null;
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is { IsActiveAndEnabled: true, RaycastTarget: true } && graphic.Rect.WorldRect.Contains(point)) hit = graphic;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (HitInTree(children[i].SceneObject, point) is { } childHit) hit = childHit;
        return hit;
    }

    internal void ProcessInput()
    {
        var input = _context.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            int id = touch.FingerId;
            if ((uint)id >= _pressed.Length) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    var target = SelectableAt(touch.Position);
                    _pressed[id] = target;
                    if (target is null) break;
                    target.IsPressed = true;
                    target.PointerDown(CanvasPoint(target, touch.Position));
                    break;
                }
                case TouchPhase.Moved:
                    if (_pressed[id] is { IsValid: true } dragged) dragged.PointerDrag(CanvasPoint(dragged, touch.Position));
                    break;
                case TouchPhase.Ended:
                {
                    var pressed = _pressed[id];
                    _pressed[id] = null;
                    if (pressed is null) break;
                    pressed.IsPressed = false;
                    if (pressed.IsValid && pressed.IsActiveAndEnabled && pressed.IsInteractable && SelectableAt(touch.Position) == pressed)
                        pressed.InvokeClick();
                    break;
                }
                case TouchPhase.Cancelled:
                    if (_pressed[id] is { } cancelled) cancelled.IsPressed = false;
                    _pressed[id] = null;
                    break;
            }
        }
    }

    private Selectable? SelectableAt(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        if (hit is null) return null;
        var selectable = hit.SceneObject.GetComponentInParent<Selectable>();
        return selectable is { IsActiveAndEnabled: true } && selectable.IsInteractable ? selectable : null;
    }

    private static Vector2 CanvasPoint(Selectable s, Vector2 screenPoint) =>
        s.SceneObject.GetComponentInParent<Canvas>()?.ScreenToCanvas(screenPoint) ?? screenPoint;
}
