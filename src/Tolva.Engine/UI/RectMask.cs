namespace Tolva.Engine;

/// <summary>Cuts what lies below it to its own rectangle, in painting and for pointers (a scroll view's window).</summary>
public sealed class RectMask : Component
{
    public RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    internal static UiRect Intersect(UiRect? outer, UiRect inner)
    {
        if (outer is not { } o) return inner;
        float x = MathF.Max(o.X, inner.X), y = MathF.Max(o.Y, inner.Y);
        float right = MathF.Min(o.X + o.Width, inner.X + inner.Width), bottom = MathF.Min(o.Y + o.Height, inner.Y + inner.Height);
        return new UiRect(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }
}
