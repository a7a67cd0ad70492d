using System.Globalization;

namespace Tolva.Desktop.Tests.Listening;

/// <summary>
/// One line of the sound check's log: when its frame began (seconds on the Stopwatch clock), what
/// happened, and how long the frame took to hand its sounds over.
/// </summary>
internal readonly record struct Moment(double Seconds, string Kind, double Update)
{
    public static List<Moment> Read(string path) =>
        File.ReadAllLines(path)
            .Select(line => line.Split(' '))
            .Select(parts => new Moment(Number(parts[0]), parts[1], Number(parts[2])))
            .ToList();

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);
}
