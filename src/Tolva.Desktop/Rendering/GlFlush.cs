using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// Hands what has been drawn so far to the GL to work on now. Software GL bins a frame's draws on
/// the main thread and fills the pixels on its own threads only when the frame is presented or
/// flushed; a flush midway lets those threads fill the first part of the frame while the main
/// thread goes on with the rest.
/// </summary>
internal static unsafe class GlFlush
{
    // raylib keeps the GL functions it loaded for its context in exported pointers; where it does
    // not export them, the system's GL library has glFlush itself.
    private static readonly nint* RaylibSlot = RaylibPointer();
    private static readonly delegate* unmanaged<void> SystemFlush = RaylibSlot == null ? SystemFunction() : null;

    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        var flush = RaylibSlot != null ? (delegate* unmanaged<void>)*RaylibSlot : SystemFlush;
        if (flush != null) flush();
    }

    private static nint* RaylibPointer() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot)
            ? (nint*)slot : null;

    private static delegate* unmanaged<void> SystemFunction()
    {
        foreach (var name in (string[])["opengl32.dll", "libGL.so.1", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var function)) return (delegate* unmanaged<void>)function;
        return null;
    }
}
