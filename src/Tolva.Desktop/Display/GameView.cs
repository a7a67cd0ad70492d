using System.Numerics;
using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// The off-screen picture the game is drawn into, sized to the letterboxed view (twice that
/// when supersampled) and copied into the window each frame.
/// </summary>
public sealed class GameView : IDisposable
{
    private RenderTexture2D _target;

    public GameView(int pixelScale) => PixelScale = Math.Max(1, pixelScale);

    public int PixelScale { get; }
    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;
    public Vector2 Size => new(Width, Height);

    /// <summary>Makes the picture match the view's size; a new one only when the size changed.</summary>
    public void Fit(Letterbox box)
    {
        int w = box.PixelWidth * PixelScale, h = box.PixelHeight * PixelScale;
        if (_target.Id != 0 && w == Width && h == Height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        // Copied pixel for pixel, nearest is exact and cheapest; scaled, it must blend.
        bool oneToOne = PixelScale == 1 && w == (int)box.Width && h == (int)box.Height;
        Raylib.SetTextureFilter(_target.Texture, oneToOne ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    public void Begin() => Raylib.BeginTextureMode(_target);

    public void End() => Raylib.EndTextureMode();

    private const int GlZero = 0, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// Copies the picture into its place in the window (render textures are stored upside down).
    /// Colours are copied as they are and the window keeps its opaque alpha: blending translucent
    /// things into the picture left its alpha below one, which would darken it if blended again.
    /// </summary>
    public void Present(Letterbox box)
    {
        var source = new Rectangle(0, 0, Width, -Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
