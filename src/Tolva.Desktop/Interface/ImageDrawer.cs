using System.Numerics;
using Raylib_cs;
using Tolva.Engine;
using Image = Tolva.Engine.Image;

namespace Tolva.Desktop;

/// <summary>
/// Interface images in pixels: plain or rounded panels, tinted sprites (simple, sliced, aspect
/// kept) and fills (horizontal, vertical, radial). Rounded corners come from an antialiased
/// disc texture, so edges stay smooth without multisampling.
/// </summary>
public sealed class ImageDrawer : IDisposable
{
    private const int DiscSize = 256;
    private readonly TextureCache _textures;
    private Texture2D _disc;
    private Texture2D _white;

    public ImageDrawer(TextureCache textures)
    {
        _textures = textures;
        // Coverage of the disc's edge, one pixel wide, keeps corners smooth at every size.
        _disc = TextureCache.LoadRadialMask(DiscSize, d => Math.Clamp(DiscSize / 2f * (1 - d), 0f, 1f));
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <param name="rect">The element's rectangle in pixels.</param>
    /// <param name="scale">Pixels per canvas unit.</param>
    public void Draw(Image image, Rectangle rect, float scale, float angle, Raylib_cs.Color tint)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || tint.A == 0) return;
        Texture2D texture = _white;
        Rectangle source = new(0, 0, 1, 1);
        if (image.Sprite is { } sprite)
        {
            if (!_textures.TryGet(sprite.Texture, out texture)) return;
            var (u, v, w, h) = sprite.Region;
            source = new Rectangle(u * texture.Width, v * texture.Height, w * texture.Width, h * texture.Height);
            if (image.PreserveAspect) rect = FitAspect(rect, source.Width / MathF.Max(1, source.Height));
        }

        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            if (image.FillAmount <= 0f) return;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    rect.Width *= image.FillAmount;
                    source.Width *= image.FillAmount;
                    break;
                case FillMethod.Vertical:
                    float cut = 1f - image.FillAmount;
                    rect.Y += rect.Height * cut; rect.Height *= image.FillAmount;
                    source.Y += source.Height * cut; source.Height *= image.FillAmount;
                    break;
                case FillMethod.Radial360:
                    DrawRadial(texture, source, rect, image.FillAmount, tint);
                    return;
            }
        }

        if (image.Sprite is null && image.CornerRadius > 0)
            DrawRounded(rect, image.CornerRadius * scale, tint);
        else if (image.Sprite is { Border: var b } && image.Type == ImageType.Sliced && (b.L | b.T | b.R | b.B) != 0)
            DrawSliced(texture, source, rect, b, scale, tint);
        else if (angle != 0)
            Raylib.DrawTexturePro(texture, source, new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height),
                new Vector2(rect.Width / 2, rect.Height / 2), -angle, tint);
        else
            Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, tint);
    }

    private static Rectangle FitAspect(Rectangle rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rectangle(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    /// <summary>A rectangle whose corners are quarters of the disc and whose edges are its middle rows and columns.</summary>
    public void DrawRounded(Rectangle rect, float radius, Raylib_cs.Color tint)
    {
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        if (r < 0.5f) { Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), rect, Vector2.Zero, 0, tint); return; }
        float half = DiscSize / 2f;
        float x0 = rect.X, x1 = rect.X + r, x2 = rect.X + rect.Width - r, y0 = rect.Y, y1 = rect.Y + r, y2 = rect.Y + rect.Height - r;
        float innerW = x2 - x1, innerH = y2 - y1;
        // Corners.
        Part(new Rectangle(0, 0, half, half), new Rectangle(x0, y0, r, r), tint);
        Part(new Rectangle(half, 0, half, half), new Rectangle(x2, y0, r, r), tint);
        Part(new Rectangle(0, half, half, half), new Rectangle(x0, y2, r, r), tint);
        Part(new Rectangle(half, half, half, half), new Rectangle(x2, y2, r, r), tint);
        // Edges and middle.
        if (innerW > 0)
        {
            Part(new Rectangle(half - 1, 0, 2, half), new Rectangle(x1, y0, innerW, r), tint);
            Part(new Rectangle(half - 1, half, 2, half), new Rectangle(x1, y2, innerW, r), tint);
        }
        if (innerH > 0)
        {
            Part(new Rectangle(0, half - 1, half, 2), new Rectangle(x0, y1, r, innerH), tint);
            Part(new Rectangle(half, half - 1, half, 2), new Rectangle(x2, y1, r, innerH), tint);
        }
        if (innerW > 0 && innerH > 0)
            Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), new Rectangle(x1, y1, innerW, innerH), Vector2.Zero, 0, tint);
    }

    private void Part(Rectangle source, Rectangle dest, Raylib_cs.Color tint) =>
        Raylib.DrawTexturePro(_disc, source, dest, Vector2.Zero, 0, tint);

    /// <summary>Nine-slice: borders keep their size (in canvas units), the middle stretches.</summary>
    private static void DrawSliced(Texture2D texture, Rectangle source, Rectangle rect, (int L, int T, int R, int B) border, float scale, Raylib_cs.Color tint)
    {
        var info = new NPatchInfo
        {
            Source = source, Left = border.L, Top = border.T, Right = border.R, Bottom = border.B, Layout = NPatchLayout.NinePatch,
        };
        // raylib keeps borders at source-pixel size; draw at canvas scale by scaling the destination about its corner.
        if (scale <= 0) return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(rect.X, rect.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        Raylib.DrawTextureNPatch(texture, info, new Rectangle(0, 0, rect.Width / scale, rect.Height / scale), Vector2.Zero, 0, tint);
        Rlgl.PopMatrix();
    }

    /// <summary>Clockwise from the top, as a fan of triangles cut at the rectangle's edge.</summary>
    private static void DrawRadial(Texture2D texture, Rectangle source, Rectangle rect, float fill, Raylib_cs.Color tint)
    {
        var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float hw = rect.Width / 2, hh = rect.Height / 2;
        int steps = Math.Max(4, (int)MathF.Ceiling(96 * fill));
        Rlgl.CheckRenderBatchLimit(steps * 4);
        QuadBatch.Begin(texture.Id);
        var previous = EdgePoint(center, hw, hh, 0);
        for (int i = 1; i <= steps; i++)
        {
            var next = EdgePoint(center, hw, hh, fill * i / steps);
            // Each slice of the fan is a quad with two corners at the same place.
            Corner(center, rect, source, texture, tint);
            Corner(next, rect, source, texture, tint);
            Corner(previous, rect, source, texture, tint);
            Corner(previous, rect, source, texture, tint);
            previous = next;
        }
        QuadBatch.End();
    }

    private static Vector2 EdgePoint(Vector2 center, float hw, float hh, float turn)
    {
        float a = turn * MathF.Tau - MathF.PI / 2;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = MathF.Min(MathF.Abs(dx) > 1e-5f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-5f ? hh / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(center.X + dx * t, center.Y + dy * t);
    }

    private static void Corner(Vector2 p, Rectangle rect, Rectangle source, Texture2D texture, Raylib_cs.Color tint)
    {
        float u = (source.X + (p.X - rect.X) / rect.Width * source.Width) / texture.Width;
        float v = (source.Y + (p.Y - rect.Y) / rect.Height * source.Height) / texture.Height;
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose() => Raylib.UnloadTexture(_disc);
}
