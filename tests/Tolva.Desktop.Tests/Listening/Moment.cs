using System.Globalization;

namespace Tolva.Desktop.Tests.Listening;

/// <summary>One line of the sound check's log: when (seconds on the Stopwatch clock) and what.</summary>
internal readonly record struct Moment(double Seconds, string Kind)
{
    public static List<Moment> Read(string path) =>
        File.ReadAllLines(path)
            .Select(line => line.Split(' ', 2))
            .Select(parts => new Moment(double.Parse(parts[0], CultureInfo.InvariantCulture), parts[1]))
            .ToList();
}
