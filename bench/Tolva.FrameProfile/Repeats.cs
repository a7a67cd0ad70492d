using System.Diagnostics;
using System.Globalization;

namespace Tolva.FrameProfile;

/// <summary>
/// A figure of one run, printed as a line the repeated runs read back: its name, its value, and the
/// target it is held to (at most or at least), if any.
/// </summary>
public static class Figure
{
    public const string Prefix = "figure|";

    /// <summary>Set for the runs of <see cref="Repeats"/>; a run on its own prints its figures only as its report.</summary>
    public const string Switch = "TOLVA_PROFILE_FIGURES";

    public static void AtMost(TextWriter output, string name, double value, double target) => Write(output, name, value, "<=", target);

    public static void Info(TextWriter output, string name, double value) => Write(output, name, value, "", double.NaN);

    private static void Write(TextWriter output, string name, double value, string kind, double target)
    {
        if (Environment.GetEnvironmentVariable(Switch) is null) return;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{name}|{value:R}|{kind}|{target:R}"));
    }
}

/// <summary>
/// The same profile run several times, each in a fresh process one after the other, and each
/// figure given as the least, median and most across the runs with the machine's load at each
/// run's start: one run says little on a shared machine. A target holds only if every run meets it.
/// </summary>
public static class Repeats
{
    public static int Run(TextWriter output, string[] args, int runs)
    {
        var self = typeof(Repeats).Assembly.Location;
        var arguments = string.Join(' ', args.Select(a => $"\"{a}\""));
        var figures = new List<(string Name, string Kind, double Target, List<double> Values)>();
        var loads = new List<string>();
        for (int run = 1; run <= runs; run++)
        {
            loads.Add(Tour.LoadAverage());
            var info = new ProcessStartInfo("dotnet", $"\"{self}\" {arguments}") { RedirectStandardOutput = true, UseShellExecute = false };
            info.Environment[Figure.Switch] = "1";
            using var child = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + self);
            output.WriteLine($"Run {run} of {runs}, load {loads[^1]}:");
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith(Figure.Prefix, StringComparison.Ordinal)) { output.WriteLine(line); continue; }
                var parts = line[Figure.Prefix.Length..].Split('|');
                var name = parts[0];
                double value = double.Parse(parts[1], CultureInfo.InvariantCulture);
                int at = figures.FindIndex(f => f.Name == name);
                if (at < 0) figures.Add((name, parts[2], double.Parse(parts[3], CultureInfo.InvariantCulture), [value]));
                else figures[at].Values.Add(value);
            }
            child.WaitForExit();
            if (child.ExitCode != 0) { output.WriteLine($"Run {run} failed with exit code {child.ExitCode}."); return child.ExitCode; }
        }
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"Across {runs} runs (load at each run's start: {string.Join(", ", loads)}):");
        output.WriteLine($"  {"figure",-52} {"least",10} {"median",10} {"most",10}   target");
        int missed = 0;
        foreach (var (name, kind, target, values) in figures)
        {
            var sorted = values.Order().ToArray();
            string verdict = "";
            if (kind == "<=")
            {
                int over = sorted.Count(v => v > target);
                if (over > 0) missed++;
                verdict = string.Create(c, $"<= {target:0.###}  {(over == 0 ? "MET in every run" : $"MISSED in {over} of {sorted.Length} runs")}");
            }
            output.WriteLine(string.Create(c, $"  {name,-52} {sorted[0],10:0.###} {sorted[sorted.Length / 2],10:0.###} {sorted[^1],10:0.###}   {verdict}"));
        }
        return 0;
    }
}
