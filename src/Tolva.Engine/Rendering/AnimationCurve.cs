namespace Tolva.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with its slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>
/// A value over time given by keys, smooth between them (cubic Hermite with the keys' slopes) and
/// held flat before the first key and after the last. At most one key per time.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    public int Length => _keys.Count;

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set
        {
            _keys.Clear();
            foreach (var key in value) AddKey(key);
        }
    }

    /// <summary>Inserts the key in time order; answers its index, or -1 when a key at that time exists.</summary>
    public int AddKey(Keyframe key)
    {
        int at = 0;
        while (at < _keys.Count && _keys[at].Time < key.Time) at++;
        if (at < _keys.Count && _keys[at].Time == key.Time) return -1;
        _keys.Insert(at, key);
        return at;
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        int i = 1;
        while (_keys[i].Time < time) i++;
        var (a, b) = (_keys[i - 1], _keys[i]);
        float span = b.Time - a.Time;
        float t = (time - a.Time) / span;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * span * a.OutTangent
            + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * span * b.InTangent;
    }
}
