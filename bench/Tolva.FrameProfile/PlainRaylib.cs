using System.Diagnostics;
using System.Globalization;
using Tolva.Desktop;

namespace Tolva.FrameProfile;

/// <summary>
/// The limit of the stress scene: bench/Tolva.RaylibReference drawing as many triangles in as many
/// opaque mesh draws with plain raylib calls, in a window of the same size, run as a process of its own
/// once the game's measurement is over (its window then waits, drawing nothing).
/// </summary>
public static class PlainRaylib
{
    public readonly record struct Result(int Triangles, double MedianMs, double CpuMs);

    public static Result Measure(WindowSize window, WindowProfile game, int frames, int warmup)
    {
        string self = typeof(PlainRaylib).Assembly.Location;
        string reference = self.Replace("Tolva.FrameProfile", "Tolva.RaylibReference", StringComparison.Ordinal);
        var c = CultureInfo.InvariantCulture;
        var info = new ProcessStartInfo("dotnet", string.Create(c,
            $"\"{reference}\" --triangles {game.Triangles:F0} --draws {game.Draws:F0} --window {window.Width}x{window.Height} --frames {frames} --warmup {warmup}"))
        { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + reference);
        int triangles = 0;
        double median = double.NaN, cpu = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts.Length != 2) continue;
            if (parts[0] == "reference-triangles") triangles = int.Parse(parts[1], c);
            else if (parts[0] == "reference-median-ms") median = double.Parse(parts[1], c);
            else if (parts[0] == "reference-cpu-ms") cpu = double.Parse(parts[1], c);
        }
        process.WaitForExit();
        return new Result(triangles, median, cpu);
    }
}
