/*
 * Converts engine float colours to raylib bytes, clamping each channel to 0..1 and rounding to
 * nearest, so 0.5 becomes 128.
 */
using Tolva.Engine;

namespace Tolva.Desktop;

public static class ColorConvert
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Raylib_cs.Color ToRaylib(Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
