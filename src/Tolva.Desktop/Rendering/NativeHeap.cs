using System.Runtime.InteropServices;

namespace Tolva.Desktop;

/// <summary>
/// How the C heap under raylib and the GL driver hands back large blocks. glibc serves a freed
/// block's size from its heap ever after, where freed memory mostly stays resident; the game's big
/// blocks (pictures being decoded, font atlases, textures, meshes) are then left in it once the
/// picture is on the GPU or the texture gone. A fixed threshold keeps every block of a megabyte
/// or more in its own mapping, given back to the system when freed.
/// </summary>
public static partial class NativeHeap
{
    public const int OwnMappingFrom = 1 << 20;

    // glibc's mallopt parameter for the threshold; setting it also stops glibc raising it.
    private const int MmapThreshold = -3;

    /// <summary>Call once before the window opens; does nothing where the C library is not glibc.</summary>
    public static void GiveBackLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = Mallopt(MmapThreshold, OwnMappingFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) keeps its own ways; nothing to tune.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
