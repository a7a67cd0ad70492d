using System.Numerics;

namespace Tolva.Desktop;

/// <summary>
/// Where the 9:16 game view sits inside a window of any size: as large as fits, centred,
/// with bars on the two sides that are too long. Window points map to game-view pixels.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public const float Aspect = 9f / 16f;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float viewW = MathF.Min(w, h * Aspect);
        float viewH = MathF.Min(h, w / Aspect);
        // Whole pixels keep the game view's texture crisp when it is copied to the window.
        viewW = MathF.Max(1, MathF.Round(viewW));
        viewH = MathF.Max(1, MathF.Round(viewH));
        return new Letterbox(MathF.Floor((w - viewW) / 2), MathF.Floor((h - viewH) / 2), viewW, viewH);
    }

    /// <summary>
    /// The bars around the view in a window of that size: before it (left or above) and after it
    /// (right or below), each as x, y, width, height; empty (zero size) where the view touches the edge.
    /// </summary>
    public (Rect before, Rect after) Bars(int windowWidth, int windowHeight)
    {
        if (X > 0 || Width < windowWidth)
            return (new Rect(0, 0, X, windowHeight), new Rect(X + Width, 0, Math.Max(0, windowWidth - X - Width), windowHeight));
        return (new Rect(0, 0, windowWidth, Y), new Rect(0, Y + Height, windowWidth, Math.Max(0, windowHeight - Y - Height)));
    }

    /// <summary>True when the bars stand beside the view rather than above and below it.</summary>
    public bool BarsBeside(int windowWidth) => X > 0 || Width < windowWidth;

    public readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;
    }

    public int PixelWidth => (int)Width;
    public int PixelHeight => (int)Height;

    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.X < X + Width && windowPoint.Y >= Y && windowPoint.Y < Y + Height;

    /// <summary>A window point in game-view pixels (origin top-left, y down).</summary>
    public Vector2 ToView(Vector2 windowPoint) => new(windowPoint.X - X, windowPoint.Y - Y);

    /// <summary>Like <see cref="ToView"/> but kept on the view, for a finger dragged past its edge.</summary>
    public Vector2 ToViewClamped(Vector2 windowPoint)
    {
        var p = ToView(windowPoint);
        return new Vector2(Math.Clamp(p.X, 0, Width - 1), Math.Clamp(p.Y, 0, Height - 1));
    }
}
