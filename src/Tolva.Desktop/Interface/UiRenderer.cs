/*
 * Paints the frame's interface graphics in the order UiDrawList collects them, handing images to
 * ImageDrawer and text to TextDrawer. Rectangles are multiplied by the owning canvas's ScaleFactor
 * to become pixels. The loop carries the current scissor from one graphic to the next, and depth
 * testing and face culling stay off until it ends.
 */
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

    public void Draw(World world)
    {
        _list.Collect(world);
        if (_list.Count == 0) return;
        // raylib draws its batch with whatever state holds when it is flushed, so quads queued
        // earlier must go out before depth testing is turned off.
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
            // A run of graphics with equal clips shares one scissor. A null clip ends the old
            // scissor and opens none.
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
            // A layout height of 40 shown at 50 gives 1.25, so on a canvas with scale 2 text gets
            // 2.5 pixels per unit. A zero height would divide by zero and counts as 1.
            float grown = layout.Height > 0 ? r.Height / layout.Height : 1f;
            float scale = _list.CanvasOf(i).ScaleFactor;
            var rect = new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            switch (graphic)
            {
                case Image image:
                    _images.Draw(image, rect, scale * grown, rectTransform.WorldAngle, ColorConvert.ToRaylib(image.Color.WithAlpha(alpha)));
                    break;
                case Text text:
                    _texts.Draw(text, rect, scale * grown, alpha);
                    break;
            }
        }
        if (scissor is not null) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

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
