using System.Diagnostics;
using System.Globalization;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// A line in the log every so many seconds with the managed heap and the collections so far, when
/// the setting <see cref="SettingKey"/> asks for it (<c>--set memory_log_seconds=30</c>, or
/// <c>TOLVA_MEMORY_LOG_SECONDS</c>): over a long run, it tells the managed heap's growth from the
/// native side's, which bench/memory-over-time.sh samples from outside.
/// </summary>
public sealed class MemoryLog
{
    public const string SettingKey = "memory_log_seconds";
    public const string LinePrefix = "Memory:";
    private const double Mb = 1024 * 1024;
    private readonly EngineLog _log;
    private readonly long _every;
    private long _next;

    private MemoryLog(EngineLog log, double seconds)
    {
        _log = log;
        _every = (long)(seconds * Stopwatch.Frequency);
        _next = Stopwatch.GetTimestamp();
    }

    /// <summary>The log the settings ask for, or null when they ask for none (or for a period that is not a positive number).</summary>
    public static MemoryLog? From(EngineContext context) =>
        double.TryParse(context.Settings.Text(SettingKey, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0
            ? new MemoryLog(context.Log, seconds)
            : null;

    /// <summary>Call once a frame; writes a line when the period has passed.</summary>
    public void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _next) return;
        _next = now + _every;
        var last = GC.GetGCMemoryInfo();
        _log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{LinePrefix} managed {GC.GetTotalMemory(false) / Mb:F1} MB in use, {(last.HeapSizeBytes - last.FragmentedBytes) / Mb:F1} MB live after the last collection ({last.Generation}, {last.PromotedBytes / Mb:F1} MB promoted), {last.TotalCommittedBytes / Mb:F1} MB committed; collections {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}; {GC.GetTotalAllocatedBytes() / Mb:F1} MB allocated in all; {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused in collections"));
    }
}
