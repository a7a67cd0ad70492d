using System.Globalization;

namespace Tolva.Bench;

/// <summary>Prints each measured figure beside its target and says by how much it holds or misses.</summary>
public sealed class TargetReport(TextWriter output)
{
    public int Missed { get; private set; }

    public void Heading(string text) => output.WriteLine(text);

    /// <summary>A figure that should stay at or under <paramref name="target"/>.</summary>
    public void AtMost(string name, double value, double target, string unit) =>
        Line(name, value, $"<= {Format(target)} {unit}", unit, value <= target, value <= target
            ? (value > 0 ? $"{target / value:0.0}x under" : "met")
            : $"missed by {(target > 0 ? $"{(value / target - 1) * 100:0}%" : Format(value) + " " + unit)}");

    /// <summary>A figure that should reach at least <paramref name="target"/>.</summary>
    public void AtLeast(string name, double value, double target, string unit) =>
        Line(name, value, $">= {Format(target)} {unit}", unit, value >= target, value >= target
            ? $"{value / target:0.0}x over" : $"missed by {(1 - value / target) * 100:0}%");

    /// <summary>A figure shown for what it tells, with no target of its own.</summary>
    public void Info(string name, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-44} {Format(value),12} {unit,-6}"));

    private void Line(string name, double value, string target, string unit, bool met, string verdict)
    {
        if (!met) Missed++;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-44} {Format(value),12} {unit,-6} target {target,-14} {(met ? "MET" : "MISSED")} ({verdict})"));
    }

    private static string Format(double value) => value.ToString(Math.Abs(value) >= 100 ? "#,0" : "0.###", CultureInfo.InvariantCulture);

    /// <summary>The machine's load when the run started: other work on it skews the times.</summary>
    public static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
