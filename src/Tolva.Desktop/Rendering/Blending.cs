using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// Blend modes that leave the destination opaque: colours blend as usual, while alpha only
/// ever grows towards one. A picture drawn this way can be copied or saved as it is, with no
/// see-through pixels where glass or glows were blended in.
/// </summary>
public static class Blending
{
    private const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    public static void Alpha() => Use(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);

    public static void Additive() => Use(SrcAlpha, One, Zero, One);

    private static void Use(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }
}
