using System.Numerics;

namespace Tolva.Engine;

/// <summary>
/// Places the active children of its object in rows from the top: one column is a vertical list,
/// more make a grid. Cells have a fixed height; a width of 0 shares the row among the columns.
/// Its own rectangle spans its parent's width from the parent's top edge and is as tall as the
/// rows need, so a <see cref="ScrollView"/> can move it. Arranges again on a frame in which its
/// items or its width changed (items come and go), and at once on <see cref="Arrange"/>.
/// </summary>
public sealed class ListLayout : Component
{
    public int Columns { get; set; } = 1;
    public Vector2 CellSize { get; set; } = new(0, 160);
    public Vector2 Spacing { get; set; } = new(24, 24);
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }

    /// <summary>Rows narrower than the list stand in its middle.</summary>
    public bool CenterRows { get; set; } = true;

    /// <summary>Height of the placed rows with the padding, in canvas units.</summary>
    public float ContentHeight { get; private set; }

    public RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnEnabled() => Arrange();
    private int _arrangedFor;

    protected override void OnLateUpdate()
    {
        if (Signature(Rect) != _arrangedFor) Arrange();
    }

    public void Arrange()
    {
        var rect = Rect;
        _arrangedFor = Signature(rect);
        int columns = Math.Max(1, Columns);
        float width = ParentWidth(rect) - PaddingLeft - PaddingRight;
        float cellWidth = CellSize.X > 0 ? CellSize.X : MathF.Max(0, (width - Spacing.X * (columns - 1)) / columns);
        float rowWidth = cellWidth * columns + Spacing.X * (columns - 1);
        float left = PaddingLeft + (CenterRows ? MathF.Max(0, (width - rowWidth) / 2) : 0);

        int placed = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } item) continue;
            int row = placed / columns, column = placed % columns;
            item.AnchorMin = item.AnchorMax = item.Pivot = Vector2.Zero;
            item.AnchoredPosition = new Vector2(left + column * (cellWidth + Spacing.X), PaddingTop + row * (CellSize.Y + Spacing.Y));
            item.SizeDelta = new Vector2(cellWidth, CellSize.Y);
            placed++;
        }
        int rows = (placed + columns - 1) / columns;
        ContentHeight = PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, ContentHeight);
    }

    // The active items in their order and the width they share: what the placement depends on.
    private int Signature(RectTransform rect)
    {
        var hash = new HashCode();
        hash.Add(ParentWidth(rect));
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) hash.Add(children[i].SceneObject);
        return hash.ToHashCode();
    }

    private static float ParentWidth(RectTransform rect) =>
        rect.ParentRect?.LayoutRect.Width ?? rect.SceneObject.GetComponentInParent<Canvas>()?.Size.X ?? Canvas.ReferenceResolution.X;
}

/// <summary>
/// A window onto content taller than itself: the finger drags the content up and down, and a
/// <see cref="RectMask"/> on the same object cuts what lies outside. A drag that starts on a
/// button in the content scrolls instead of clicking once the finger has moved a little.
/// </summary>
public sealed class ScrollView : Selectable
{
    private float _offset;
    private float _dragStartY;
    private float _dragStartOffset;

    /// <summary>The moving content, a child laid out from the top (usually a <see cref="ListLayout"/>).</summary>
    [Authored] public RectTransform? Content { get; set; }

    /// <summary>How far the content is scrolled up, in canvas units: 0 shows its top.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            // Items added a moment ago (while a screen is built) count at once.
            Content?.SceneObject.GetComponent<ListLayout>()?.Arrange();
            Place(value);
        }
    }

    private void Place(float offset)
    {
        _offset = Math.Clamp(float.IsNaN(offset) ? 0 : offset, 0, MaxOffset);
        if (Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -_offset);
    }

    /// <summary>0 when the content fits.</summary>
    public float MaxOffset
    {
        get
        {
            if (Content is null) return 0;
            float viewport = SceneObject.GetComponent<RectTransform>()?.LayoutRect.Height ?? 0;
            return MathF.Max(0, Content.LayoutRect.Height - viewport);
        }
    }

    /// <summary>Scrolls as little as needed for the item to show whole.</summary>
    public void ScrollIntoView(RectTransform item)
    {
        if (Content is null || SceneObject.GetComponent<RectTransform>() is not { } viewport) return;
        Content.SceneObject.GetComponent<ListLayout>()?.Arrange();
        float top = item.LayoutRect.Y - Content.LayoutRect.Y;
        float bottom = top + item.LayoutRect.Height;
        if (top < Offset) Offset = top;
        else if (bottom > Offset + viewport.LayoutRect.Height) Offset = bottom - viewport.LayoutRect.Height;
    }

    // The content may have shrunk or grown since the last frame; its list arranges itself.
    protected override void OnLateUpdate() => Place(_offset);

    internal override bool FollowsDrags => true;

    internal override void PointerDown(Vector2 canvasPoint)
    {
        _dragStartY = canvasPoint.Y;
        _dragStartOffset = _offset;
    }

    internal override void PointerDrag(Vector2 canvasPoint) => Offset = _dragStartOffset - (canvasPoint.Y - _dragStartY);
}
