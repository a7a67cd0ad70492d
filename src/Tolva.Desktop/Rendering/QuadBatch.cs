using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// Starts and ends a run of textured quads in raylib's batch. The texture is set after the mode:
/// starting a new mode resets the batch's texture, so the other order can lose it.
/// </summary>
public static class QuadBatch
{
    public static void Begin(uint textureId)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
