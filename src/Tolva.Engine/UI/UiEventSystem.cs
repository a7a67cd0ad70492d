using System.Numerics;

namespace Tolva.Engine;

/// <summary>
/// Routes fingers to interface controls: a control is clicked when a finger goes down and up
/// on it; sliders follow the finger. Also answers whether a point is over an interface element.
/// Elements are hit in paint order backwards (see <see cref="UiDrawList"/>).
/// </summary>
public sealed class UiEventSystem
{
    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    // Canvas units a finger moves on a button inside a scroll view before the drag scrolls instead.
    private const float ScrollSlop = 24f;
    private readonly Selectable?[] _pressed = new Selectable?[10];
    private readonly Vector2[] _downAt = new Vector2[10];

    internal UiEventSystem(EngineContext context) => _context = context;

    /// <summary>
    /// The topmost graphic that catches pointers at a screen point, or null: the paint order of
    /// <see cref="UiDrawList"/> walked backwards, so whatever is drawn over an element (a popup,
    /// a shield) takes the pointer before it.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        UiDrawList.TopCanvases(_context.World, _canvases);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (HitInTree(canvas.SceneObject, canvas.ScreenToCanvas(screenPoint)) is { } hit) return hit;
        }
        return null;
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

    // Paint order backwards: later children first, then the object's own graphics, last first.
    private static Graphic? HitInTree(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveSelf) return null;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, BlocksRaycasts: false }) return null;
        bool clipped = obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask && !mask.Rect.WorldRect.Contains(point);
        var children = obj.Transform.Children;
        if (!clipped)
            for (int i = children.Count - 1; i >= 0; i--)
                if (HitInTree(children[i].SceneObject, point) is { } childHit) return childHit;
        var components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && graphic.Rect.WorldRect.Contains(point))
                return graphic;
        return null;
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
                    _downAt[id] = touch.Position;
                    if (target is null) break;
                    target.IsPressed = true;
                    target.PointerDown(CanvasPoint(target, touch.Position));
                    break;
                }
                case TouchPhase.Moved:
                    if (_pressed[id] is not { IsValid: true } dragged) break;
                    if (!dragged.FollowsDrags && HandOverToScroll(id, dragged, touch.Position) is { } scroll) dragged = scroll;
                    dragged.PointerDrag(CanvasPoint(dragged, touch.Position));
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

    private ScrollView? HandOverToScroll(int id, Selectable pressed, Vector2 screenPoint)
    {
        if (pressed.Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>() is not { IsActiveAndEnabled: true } scroll) return null;
        var canvas = pressed.SceneObject.GetComponentInParent<Canvas>();
        float moved = Vector2.Distance(screenPoint, _downAt[id]) / MathF.Max(0.0001f, canvas?.ScaleFactor ?? 1f);
        if (moved < ScrollSlop) return null;
        pressed.IsPressed = false;
        scroll.IsPressed = true;
        scroll.PointerDown(CanvasPoint(scroll, _downAt[id]));
        _pressed[id] = scroll;
        return scroll;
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
