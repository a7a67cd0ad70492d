using System.Numerics;
using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// Where the game is drawn. When the view fills the window pixel for pixel it is drawn straight
/// into the window; otherwise into an off-screen picture sized to the letterboxed view (twice that
/// when supersampled), which is then scaled into its place. On a software renderer a full-window
/// copy costs about as much as the whole interface, so it is only paid when it does something.
/// </summary>
public sealed class GameView : IDisposable
{
    private RenderTexture2D _target;
    private int _width = 1, _height = 1;
    private int _windowWidth, _windowHeight;

    public GameView(int pixelScale) => PixelScale = Math.Max(1, pixelScale);

    public int PixelScale { get; }
    public int Width => _width;
    public int Height => _height;
    public Vector2 Size => new(_width, _height);

    /// <summary>True while the game is drawn straight into the window.</summary>
    public bool IsDirect { get; private set; }

    /// <summary>Matches the view to the window's letterbox; a new off-screen picture only when its size changed.</summary>
    public void Fit(Letterbox box, int windowWidth, int windowHeight)
    {
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        _width = box.PixelWidth * PixelScale;
        _height = box.PixelHeight * PixelScale;
        IsDirect = PixelScale == 1 && box.X == 0 && box.Y == 0 && _width == windowWidth && _height == windowHeight;
        if (IsDirect)
        {
            Release();
            return;
        }
        if (_target.Id != 0 && _target.Texture.Width == _width && _target.Texture.Height == _height) return;
        Release();
        _target = Raylib.LoadRenderTexture(_width, _height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Starts drawing the game; call inside the window's drawing.</summary>
    public void Begin()
    {
        if (!IsDirect) Raylib.BeginTextureMode(_target);
        Blending.Alpha();
    }

    /// <summary>
    /// Ends drawing the game and, when it went off screen, scales it into its place in the window,
    /// with the backdrop's gradient (<paramref name="top"/> to <paramref name="bottom"/>) on the bars
    /// beside it, or its two colours on bars above and below, so a wide window reads as one sky;
    /// <paramref name="veil"/>, what the interface laid over the whole view, dims the bars alike.
    /// </summary>
    public void End(Letterbox box, Color top, Color bottom, (Color top, Color bottom) veil)
    {
        if (IsDirect) return;
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Color.Black);
        var (before, after) = box.Bars(_windowWidth, _windowHeight);
        bool beside = box.BarsBeside(_windowWidth);
        DrawBar(before, top, beside ? bottom : top, veil.top, beside ? veil.bottom : veil.top);
        DrawBar(after, beside ? top : bottom, bottom, beside ? veil.top : veil.bottom, veil.bottom);
        // A plain copy: the picture is opaque, so blending it would only cost time.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored upside down.
        var source = new Rectangle(0, 0, _width, -_height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void DrawBar(Letterbox.Rect bar, Color top, Color bottom, Color veilTop, Color veilBottom)
    {
        if (bar.IsEmpty) return;
        int x = (int)bar.X, y = (int)bar.Y, w = (int)MathF.Ceiling(bar.Width), h = (int)MathF.Ceiling(bar.Height);
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
        if (veilTop.A > 0 || veilBottom.A > 0) Raylib.DrawRectangleGradientV(x, y, w, h, veilTop, veilBottom);
    }

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Release();
}
