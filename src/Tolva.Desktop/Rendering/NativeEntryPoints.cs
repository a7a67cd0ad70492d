using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// Binds raylib's entry points on a worker. Each is otherwise bound at its first call, which
/// allocates on the calling thread (40 bytes a function): the first trail, filled bar or freed
/// mesh of a run would allocate in play. A Native AOT build binds its own way and is left alone.
/// </summary>
public static class NativeEntryPoints
{
    public static Task BindAhead() => RuntimeFeature.IsDynamicCodeSupported ? Task.Run(BindAll) : Task.CompletedTask;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Runs only where code is compiled at run time, where nothing is trimmed; a Native AOT build never calls it.")]
    private static void BindAll()
    {
        // rlgl's first: the trails and particles of the first shots call them.
        foreach (var type in new[] { typeof(Rlgl), typeof(Raylib) })
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) Bind(method);
    }

    private static void Bind(MethodInfo method)
    {
        try
        {
            Marshal.Prelink(method);
        }
        // A function the loaded raylib lacks is never called either.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }
}
