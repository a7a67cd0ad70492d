using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>The window's icon, painted in code: a glass ring seen from above with one dark, striped obstacle segment.</summary>
public static unsafe class WindowIcon
{
    private const int Size = 64;

    public static void Apply()
    {
        var pixels = new byte[Size * Size * 4];
        float c = Size / 2f;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = x + 0.5f - c, dy = y + 0.5f - c;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Antialiased ring between radius 11 and 30.
            float coverage = Math.Clamp(30 - d, 0, 1) * Math.Clamp(d - 11, 0, 1);
            float angle = MathF.Atan2(dy, dx) * 180f / MathF.PI;
            bool dark = angle is > -120 and < -60;
            bool seam = MathF.Abs(angle % 30f) < 1.5f;
            bool stripe = dark && (x + y) / 5 % 2 == 0;
            int i = (y * Size + x) * 4;
            pixels[i] = (byte)(stripe ? 14 : dark ? 36 : seam ? 20 : 46);
            pixels[i + 1] = (byte)(stripe ? 14 : dark ? 36 : seam ? 150 : 209);
            pixels[i + 2] = (byte)(stripe ? 17 : dark ? 41 : seam ? 170 : 224);
            pixels[i + 3] = (byte)(coverage * 255);
        }
        fixed (byte* data = pixels)
            Raylib.SetWindowIcon(new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }
}
