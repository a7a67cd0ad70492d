namespace Tolva;

/// <summary>
/// A finger that follows decisions a fixed time after they are made, as a player's hand follows
/// the eye. Holds the changes still on their way in a fixed ring, so play allocates nothing.
/// </summary>
public sealed class ReactionDelay(float seconds)
{
    // The thumb stays up a while between holds, so few changes are ever on their way at once;
    // were the ring full, the oldest change is made at once rather than lost.
    private const int Capacity = 32;

    private readonly float[] _at = new float[Capacity];
    private readonly bool[] _down = new bool[Capacity];
    private int _first;
    private int _count;
    private bool _decided;

    public float Seconds { get; } = seconds;

    /// <summary>Where the finger is now.</summary>
    public bool Down { get; private set; }

    /// <summary>Takes the decision of this moment and answers where the finger is by now.</summary>
    public bool Follow(bool decision, float now)
    {
        if (decision != _decided)
        {
            _decided = decision;
            if (_count == Capacity) Apply();
            int slot = (_first + _count) % Capacity;
            _at[slot] = now + Seconds;
            _down[slot] = decision;
            _count++;
        }
        while (_count > 0 && _at[_first] <= now) Apply();
        return Down;
    }

    /// <summary>Lets go at once and forgets what was on its way (a screen came up in front).</summary>
    public void Reset()
    {
        _count = 0;
        _decided = Down = false;
    }

    private void Apply()
    {
        Down = _down[_first];
        _first = (_first + 1) % Capacity;
        _count--;
    }
}
