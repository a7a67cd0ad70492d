using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The game's random draws. A run has one seed, the launch option's when one is given. Each play
/// field draws from a source of its own, seeded from the run's seed, the level and how many times
/// that level was built before in the run, so the same seed and the same finger play a level the
/// same whether it is the first of the run or the tenth.
/// </summary>
public static class GameRandom
{
    private sealed class Source
    {
        private int? _runSeed;
        private Random? _random;
        private readonly Dictionary<int, int> _builds = new();

        public int RunSeed => _runSeed ??= GameStartup.Options.Seed ?? Random.Shared.Next();

        public Random Get() => _random ??= new Random(RunSeed);

        public void BeginPlayField(int level)
        {
            int before = _builds.GetValueOrDefault(level);
            _builds[level] = before + 1;
            _random = new Random(PlayFieldSeed(RunSeed, level, before));
        }
    }

    private static Source Run => EngineContext.Current.Static<Source>();

    public static Random Current => Run.Get();

    /// <summary>The seed of this run: the one asked for, or the one drawn at its start.</summary>
    public static int RunSeed => Run.RunSeed;

    /// <summary>A play field of this level is being built: its draws start afresh from its own seed.</summary>
    public static void BeginPlayField(int level) => Run.BeginPlayField(level);

    /// <summary>Mixes the three so that neighbouring levels and tries get unrelated streams.</summary>
    public static int PlayFieldSeed(int runSeed, int level, int builtBefore)
    {
        unchecked
        {
            uint h = (uint)runSeed * 0x9E3779B1u;
            h = (h ^ (uint)level) * 0x85EBCA77u;
            h = (h ^ (uint)builtBefore) * 0xC2B2AE3Du;
            return (int)(h ^ (h >> 16));
        }
    }

    /// <summary>An integer from min (inclusive) to max (exclusive); min itself when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Current.Next(min, max);

    /// <summary>A float from min to max, both inclusive.</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)Current.NextDouble();
}
