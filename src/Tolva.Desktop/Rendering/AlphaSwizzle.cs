using System.Runtime.InteropServices;

namespace Tolva.Desktop;

/// <summary>
/// Makes a one-channel texture draw as white with that channel as its opacity (GL's texture
/// swizzle), so a font atlas takes one byte a pixel instead of the two of raylib's grey-and-alpha
/// form. raylib has no call for it: the two GL entry points are looked up in the system's GL
/// library, and where they are not found the caller keeps the two-channel form.
/// </summary>
internal static unsafe class AlphaSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly EntryPoints? Gl = Find();

    public static bool Available => Gl is not null;

    /// <summary>Call on the window's thread, with a texture raylib uploaded as greyscale.</summary>
    public static void Apply(uint texture)
    {
        if (Gl is not { } gl) throw new InvalidOperationException("The GL library's texture calls were not found.");
        int* mask = stackalloc int[] { One, One, One, Red };
        ((delegate* unmanaged<int, uint, void>)gl.BindTexture)(Texture2D, texture);
        ((delegate* unmanaged<int, int, int*, void>)gl.TexParameteriv)(Texture2D, SwizzleRgba, mask);
        ((delegate* unmanaged<int, uint, void>)gl.BindTexture)(Texture2D, 0);
    }

    private sealed record EntryPoints(nint BindTexture, nint TexParameteriv);

    private static EntryPoints? Find()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)) return null;
        return NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameters)
            ? new EntryPoints(bind, parameters)
            : null;
    }
}
