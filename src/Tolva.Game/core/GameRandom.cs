using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The game's random draws. One source per run, seeded from the launch options when a seed is
/// given, so a seeded run builds the same levels and themes again.
/// </summary>
public static class GameRandom
{
    private sealed class Source
    {
        private Random? _random;
        public Random Get() => _random ??= GameStartup.Options.Seed is { } seed ? new Random(seed) : new Random();
    }

    public static Random Current => EngineContext.Current.Static<Source>().Get();

    /// <summary>An integer from min (inclusive) to max (exclusive); min itself when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Current.Next(min, max);

    /// <summary>A float from min to max, both inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Current.NextDouble();
}
