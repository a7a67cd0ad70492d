using Tolva.Engine;

namespace Tolva.TestSupport;

/// <summary>
/// Stepping frames while other threads (network, SDK threads) answer in real time. The limit only
/// catches a hang: a loaded machine can take many seconds for what takes milliseconds alone.
/// </summary>
public static class RealTime
{
    public const double HangSeconds = 60;

    /// <summary>Steps frames until the condition holds, pausing a moment between frames so that replies can arrive.</summary>
    public static void StepUntilReal(this HeadlessHost host, Func<bool> condition, string message, double seconds = HangSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{message} (not reached within {seconds} s)");
            host.StepFrame();
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the task ends and gives its result.</summary>
    public static T Await<T>(this HeadlessHost host, Task<T> task, double seconds = HangSeconds)
    {
        host.StepUntilReal(() => task.IsCompleted, "the request's end", seconds);
        return task.Result;
    }
}
