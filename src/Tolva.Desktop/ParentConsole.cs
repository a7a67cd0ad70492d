using System.Runtime.InteropServices;

namespace Tolva.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so started from Explorer it opens no console window.
/// Started from a console (cmd, PowerShell) it still writes to that one: its help, the simulation's
/// table, errors and log lines. Output sent to a file or a pipe already has a place and keeps it.
/// Elsewhere a program always has the terminal it was started from, and this does nothing.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;
    private const int StandardError = -12;

    /// <summary>Call before anything is written to the console: the console streams open the handles once.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (HasHandle(StandardOutput) && HasHandle(StandardError)) return;
        // Fails quietly when the parent has no console (started from Explorer): nothing is shown then.
        AttachConsole(AttachParentProcess);
    }

    private static bool HasHandle(int which)
    {
        nint handle = GetStdHandle(which);
        return handle != 0 && handle != -1;
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
