using System.Collections;
using Tolva.Engine;

namespace Tolva;

public static class TolvaUtils
{
    /// <summary>A uniformly random sample without replacement, in random order.</summary>
    public static List<T> GetRandomElements<T>(IEnumerable<T> sequence, int elementsCount)
    {
        var items = sequence.ToList();
        var count = Math.Clamp(elementsCount, 0, items.Count);
        // A fresh 128-bit key per element, drawn from the game's random source so seeded runs repeat.
        var random = GameRandom.Current;
        return items.Select(item => (key: new UInt128((ulong)random.NextInt64(), (ulong)random.NextInt64()), item))
            .OrderBy(p => p.key).Take(count).Select(p => p.item).ToList();
    }

    /// <summary>
    /// The element with the smallest key of the same draws <see cref="GetRandomElements"/> makes
    /// (the first of equal keys), without sorting: a level's assembly picks many times.
    /// </summary>
    public static T? GetRandomElement<T>(IEnumerable<T> sequence)
    {
        var random = GameRandom.Current;
        var pick = new Pick<T>();
        if (sequence is IReadOnlyList<T> list)
            for (int i = 0; i < list.Count; i++) pick.Offer(list[i], random);
        else
            foreach (var item in sequence) pick.Offer(item, random);
        return pick.Best;
    }

    private struct Pick<T>
    {
        private UInt128 _key;
        private bool _any;
        public T? Best;

        public void Offer(T item, Random random)
        {
            var key = new UInt128((ulong)random.NextInt64(), (ulong)random.NextInt64());
            if (_any && key >= _key) return;
            (Best, _key, _any) = (item, key, true);
        }
    }

    public static bool IsNullOrEmpty<T>(IEnumerable<T>? sequence) => sequence switch
    {
        null => true,
        ICollection<T> c => c.Count <= 0,
        ICollection c => c.Count <= 0,
        _ => !sequence.Any(),
    };

    /// <summary>Adds the key, or overwrites the key at exactly its time: 1 when one was overwritten, 0 otherwise.</summary>
    public static int AddOrEditKeyFrame(AnimationCurve curve, Keyframe key)
    {
        if (curve.AddKey(key) != -1) return 0;
        var keys = curve.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i].Time != key.Time) continue;
            keys[i] = key;
            curve.Keys = keys;
            return 1;
        }
        return 0;
    }

    /// <summary>True with the given chance in percent; the draw is 0..99.99, so 0 never and 100 always.</summary>
    public static bool RandomPercentage(float percent) => (float)(GameRandom.Current.NextDouble() * 99.99) < percent;

    public static float ToRadians(float val) => val * 0.017453292f;
    public static double ToRadians(double val) => val * 0.01745329238474369;
}

public static class MathUtils
{
    /// <summary>Wraps into 0..360; 360 itself stays 360.</summary>
    public static float Clamp360(float angle)
    {
        while (angle < 0) angle += 360;
        while (angle > 360) angle -= 360;
        return angle;
    }
}
