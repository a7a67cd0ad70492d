using Raylib_cs;
using Tolva.Engine;
using Image = Tolva.Engine.Image;

namespace Tolva.Desktop;

/// <summary>Paints the interface model over the 3D view, in pixels of the game view.</summary>
public sealed class UiRenderer : IDisposable
{
    private readonly UiDrawList _list = new();
    private readonly ImageDrawer _images;
    private readonly TextDrawer _texts;

    public UiRenderer(TextureCache textures, FontLibrary fonts)
    {
        _images = new ImageDrawer(textures);
        _texts = new TextDrawer(fonts);
    }

    /// <summary>
    /// What the last frame's interface laid over the whole view (a screen's dim, a full backdrop,
    /// the splash's gradient), as its colours at the view's top and bottom with their coverage, so
    /// the bars beside the view can be covered alike.
    /// </summary>
    public (Raylib_cs.Color top, Raylib_cs.Color bottom) Veil { get; private set; }

    public void Draw(World world)
    {
        _veilTop = _veilBottom = System.Numerics.Vector4.Zero;
        Veil = default;
        _list.Collect(world);
        if (_list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        UiRect? scissor = null;
        for (int i = 0; i < _list.Count; i++)
        {
            var graphic = _list[i];
            float alpha = graphic.EffectiveAlpha;
            if (alpha <= 0) continue;
            var clip = _list.ClipOf(i);
            if (clip != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = clip;
                if (clip is { } c) BeginScissor(c, _list.CanvasOf(i).ScaleFactor);
            }
            var rectTransform = graphic.Rect;
            var r = rectTransform.WorldRect;
            // Scales on the element or above it (a punch on a label) grow its letters and corners too.
            var layout = rectTransform.LayoutRect;
            float grown = layout.Height > 0 ? r.Height / layout.Height : 1f;
            float scale = _list.CanvasOf(i).ScaleFactor;
            var rect = new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            switch (graphic)
            {
                case Image image:
                    if (clip is null && Covers(r, _list.CanvasOf(i).Size)) Lay(image, alpha);
                    _images.Draw(image, rect, scale * grown, rectTransform.WorldAngle, ColorConvert.ToRaylib(image.Color.WithAlpha(alpha)));
                    break;
                case Text text:
                    _texts.Draw(text, rect, scale * grown, alpha);
                    break;
            }
        }
        if (scissor is not null) Raylib.EndScissorMode();
        if (_veilTop.W > 0 || _veilBottom.W > 0) Veil = (Unpremultiplied(_veilTop), Unpremultiplied(_veilBottom));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    // Premultiplied colours of what covers the whole view so far at its top and bottom, composited in drawing order.
    private System.Numerics.Vector4 _veilTop, _veilBottom;

    private static bool Covers(UiRect r, System.Numerics.Vector2 canvas) =>
        r.X <= 0.5f && r.Y <= 0.5f && r.X + r.Width >= canvas.X - 0.5f && r.Y + r.Height >= canvas.Y - 0.5f;

    /// <summary>A plain fill lays its colour; a picture (a gradient) its first and last rows, as far as they are known.</summary>
    private void Lay(Image image, float alpha)
    {
        var tint = image.Color;
        var texture = image.Sprite?.Texture;
        if (texture is not null && texture.Pixels is not { } pixels) return;
        _veilTop = Over(texture is null ? tint : tint * PixelAt(texture, 0), alpha, _veilTop);
        _veilBottom = Over(texture is null ? tint : tint * PixelAt(texture, texture.Height - 1), alpha, _veilBottom);
    }

    private static Engine.Color PixelAt(Texture texture, int row)
    {
        int i = row * texture.Width * 4;
        var p = texture.Pixels!;
        return new Engine.Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    private static System.Numerics.Vector4 Over(Engine.Color color, float alpha, System.Numerics.Vector4 under)
    {
        float a = color.A * alpha;
        return new System.Numerics.Vector4(color.R * a, color.G * a, color.B * a, a) + under * (1 - a);
    }

    private static Raylib_cs.Color Unpremultiplied(System.Numerics.Vector4 c) =>
        c.W <= 0 ? default : ColorConvert.ToRaylib(new Engine.Color(c.X / c.W, c.Y / c.W, c.Z / c.W, c.W));

    private static void BeginScissor(UiRect clip, float scale)
    {
        // Edges round outward so no partly covered pixel is cut: X 10.3, width 20 and scale 1.5
        // span 15.45 to 45.45, giving x 15 and width 31.
        int x = (int)MathF.Floor(clip.X * scale), y = (int)MathF.Floor(clip.Y * scale);
        int right = (int)MathF.Ceiling((clip.X + clip.Width) * scale), bottom = (int)MathF.Ceiling((clip.Y + clip.Height) * scale);
        Raylib.BeginScissorMode(x, y, right - x, bottom - y);
    }

    public void Dispose() => _images.Dispose();
}
