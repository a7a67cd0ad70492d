using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tolva.Desktop;

/// <summary>
/// Seconds from a clock that never goes back and keeps counting while the machine sleeps: on
/// Linux the boot-time clock (the ordinary monotonic clock stops during a suspend), elsewhere the
/// performance counter, which counts sleep on Windows.
/// </summary>
public static partial class MonotonicClock
{
    private const int ClockBoottime = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool BootClock = OperatingSystem.IsLinux() && TryBootClock(out _);

    public static double Seconds() =>
        BootClock && TryBootClock(out double seconds) ? seconds : Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static bool TryBootClock(out double seconds)
    {
        seconds = 0;
        try
        {
            if (ClockGetTime(ClockBoottime, out var time) != 0) return false;
            seconds = time.Seconds + time.Nanoseconds * 1e-9;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
