using System.Numerics;
using Raylib_cs;
using Tolva.Engine;
using Camera = Tolva.Engine.Camera;
using Color = Tolva.Engine.Color;

namespace Tolva.Desktop;

/// <summary>
/// A developer's task: renders each catalogue skin's turret (the shared hub with the skin's own
/// weapon, in the skin's colour) off screen and saves it as the skin's picture, a PNG with a
/// see-through background. Every skin is shot from the same camera so the pictures match.
/// </summary>
public static class SkinPictures
{
    public const int Size = 512;

    /// <summary>Rendered this many times larger and averaged down, for smooth edges without MSAA.</summary>
    private const int Oversample = 3;

    private static readonly Vector3 CameraPosition = new(0, 0.55f, 5.2f);
    private static readonly Vector3 LookAt = new(0.02f, -0.2f, 0);
    private static readonly Vector3 TurretTurn = new(-18, -35, 32);

    /// <summary>Renders every picture into the folder; answers the exit code.</summary>
    public static int Render(EngineContext context, SceneRenderer renderer, string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        var studio = BuildStudio();
        int big = Size * Oversample;
        var target = Raylib.LoadRenderTexture(big, big);
        try
        {
            foreach (var skin in ShopManager.Instance!.CharacterSkins)
            {
                var turret = Dress(studio, skin, context);
                if (turret is null)
                {
                    log.WriteLine($"No turret model for '{skin.id}'.");
                    return 1;
                }
                // Let the colour fades that the decoration starts settle.
                for (int i = 0; i < 40; i++) context.Frame(1f / 60f);

                Raylib.BeginTextureMode(target);
                Blending.Alpha();
                renderer.Draw(context.World, context.Clock.Time, Color.Clear);
                Raylib.EndTextureMode();

                var path = Path.Combine(folder, skin.image + ".png");
                if (!Save(target, path))
                {
                    log.WriteLine($"Could not write '{path}'.");
                    return 1;
                }
                log.WriteLine($"{skin.id}: {path}");
                SceneObject.Destroy(turret);
                context.Frame(1f / 60f);
            }
        }
        finally { Raylib.UnloadRenderTexture(target); }
        return 0;
    }

    private static SceneObject BuildStudio()
    {
        var studio = new SceneObject("SkinStudio");
        var cameraObject = new SceneObject("Camera", studio);
        cameraObject.Transform.Position = CameraPosition;
        var forward = Vector3.Normalize(LookAt - CameraPosition);
        cameraObject.Transform.Rotation = LookRotation(forward);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 21;
        return studio;
    }

    /// <summary>The hub in the skin's colour with the skin's weapon mounted, turned to show its side and its muzzle.</summary>
    private static SceneObject? Dress(SceneObject studio, CharacterSkin skin, EngineContext context)
    {
        var model = context.Resources.Load<Template>(skin.id);
        if (model is null) return null;
        var turret = new SceneObject("Turret", studio);
        turret.Transform.LocalEulerAngles = TurretTurn;
        var (hub, core) = GunModel.BuildBody(turret);
        foreach (var part in hub.SceneObject.GetComponentsInChildren<MeshRenderer>()) part.Material.Color = skin.color;
        var weapon = model.Instantiate(core);
        weapon.GetComponent<GunDecoration>()?.SetColor(skin.color);
        return turret;
    }

    // Cameras look down their local −Z.
    private static Quaternion LookRotation(Vector3 forward)
    {
        var m = Matrix4x4.CreateLookAt(Vector3.Zero, forward, Vector3.UnitY);
        Matrix4x4.Invert(m, out var world);
        return Quaternion.CreateFromRotationMatrix(world);
    }

    private static unsafe bool Save(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render textures are stored upside down.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var small = Outline(Downsample((byte*)image.Data, image.Width, Oversample), Size);
            fixed (byte* pixels = small)
            {
                var picture = new Raylib_cs.Image { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.ExportImage(picture, Path.GetFullPath(path));
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Lays a soft dark rim under the turret's silhouette, so that a light skin still stands out
    /// on a light panel and a dark one on a dark panel.
    /// </summary>
    private static byte[] Outline(byte[] picture, int size)
    {
        const int Radius = 5;
        const float Strength = 0.8f;
        var rim = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cover = 0;
                for (int dy = -Radius; dy <= Radius; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= size) continue;
                    for (int dx = -Radius; dx <= Radius; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= size) continue;
                        // Full strength inside the radius, fading over its last pixel.
                        float reach = Math.Clamp(Radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                        cover = MathF.Max(cover, picture[(yy * size + xx) * 4 + 3] / 255f * reach);
                    }
                }
                rim[y * size + x] = cover * Strength;
            }
        var result = new byte[picture.Length];
        for (int i = 0; i < size * size; i++)
        {
            int o = i * 4;
            float a = picture[o + 3] / 255f, under = rim[i] * (1 - a), total = a + under;
            if (total <= 0) continue;
            for (int c = 0; c < 3; c++) result[o + c] = (byte)Math.Clamp((picture[o + c] * a + RimColor[c] * under) / total + 0.5f, 0, 255);
            result[o + 3] = (byte)Math.Clamp(total * 255f + 0.5f, 0, 255);
        }
        return result;
    }

    private static readonly byte[] RimColor = [22, 26, 40];

    /// <summary>Averages each block of pixels, weighting colours by their cover, so edges fade out without a dark fringe.</summary>
    private static unsafe byte[] Downsample(byte* source, int width, int factor)
    {
        int size = width / factor;
        var result = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < factor; dy++)
                    for (int dx = 0; dx < factor; dx++)
                    {
                        byte* p = source + (((y * factor + dy) * width) + x * factor + dx) * 4;
                        float alpha = p[3] / 255f;
                        r += p[0] * alpha; g += p[1] * alpha; b += p[2] * alpha; a += alpha;
                    }
                int o = (y * size + x) * 4;
                if (a > 0)
                {
                    result[o] = (byte)Math.Clamp(r / a + 0.5f, 0, 255);
                    result[o + 1] = (byte)Math.Clamp(g / a + 0.5f, 0, 255);
                    result[o + 2] = (byte)Math.Clamp(b / a + 0.5f, 0, 255);
                }
                result[o + 3] = (byte)Math.Clamp(a / (factor * factor) * 255f + 0.5f, 0, 255);
            }
        return result;
    }
}
