using System.Numerics;

namespace Tolva.Engine;

/// <summary>An axis-aligned rectangle in canvas units (x, y of the top-left corner; y grows downward).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Layout of an interface element inside its parent's rectangle, in canvas units with the
/// origin at the top-left and y downward: anchors (0,0) top-left to (1,1) bottom-right, a pivot,
/// the pivot's offset from the anchors, and the size beyond the anchors' span. The object's
/// transform scale is applied about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors at a point of the parent (0..1 each axis) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in canvas units with every ancestor's scale applied about its pivot.</summary>
    public UiRect WorldRect
    {
        get
        {
            var rect = LocalRectInCanvas();
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rt = t.SceneObject.GetComponent<RectTransform>();
                if (rt is null) break;
                var s = t.LocalScale;
                if (s.X == 1 && s.Y == 1) continue;
                var own = rt.LocalRectInCanvas();
                var pivot = new Vector2(own.X + own.Width * rt.Pivot.X, own.Y + own.Height * rt.Pivot.Y);
                rect = new UiRect(pivot.X + (rect.X - pivot.X) * s.X, pivot.Y + (rect.Y - pivot.Y) * s.Y, rect.Width * s.X, rect.Height * s.Y);
            }
            return rect;
        }
    }

    /// <summary>Turn about the pivot in degrees, summed up the hierarchy (the Z Euler angle).</summary>
    public float WorldAngle
    {
        get
        {
            float a = 0;
            for (var t = Transform; t is not null && t.SceneObject.GetComponent<RectTransform>() is not null; t = t.Parent)
                a += t.LocalEulerAngles.Z;
            return EulerMath.Wrap(a);
        }
    }

    /// <summary>The rectangle in canvas units from the layout alone, before any scale.</summary>
    public UiRect LayoutRect => LocalRectInCanvas();

    private UiRect LocalRectInCanvas()
    {
        var parent = ParentRect;
        return Layout(parent is null ? CanvasRect() : parent.LocalRectInCanvas());
    }

    private UiRect CanvasRect()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var size = canvas?.Size ?? Canvas.ReferenceResolution;
        return new UiRect(0, 0, size.X, size.Y);
    }

    private UiRect Layout(UiRect parent)
    {
        if (SceneObject.GetComponent<Canvas>() is { } canvas && Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            return new UiRect(0, 0, canvas.Size.X, canvas.Size.Y);
        var size = (AnchorMax - AnchorMin) * new Vector2(parent.Width, parent.Height) + SizeDelta;
        var anchorPoint = new Vector2(parent.X, parent.Y) + Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * new Vector2(parent.Width, parent.Height);
        var pivotPos = anchorPoint + AnchoredPosition;
        var min = pivotPos - Pivot * size;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
