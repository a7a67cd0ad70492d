using System.Diagnostics;

namespace Tolva.TestSupport;

/// <summary>Process ids for side files of a run that died.</summary>
public static class DeadProcess
{
    /// <summary>The id of a process that has ended (started and waited for here).</summary>
    public static int Id()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        return process.Id;
    }
}
