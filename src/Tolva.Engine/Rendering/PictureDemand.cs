namespace Tolva.Engine;

/// <summary>
/// The picture files the game says it will show soon, so that a backend holds only those: it
/// decodes a wanted picture ahead, off the frame, and frees it once nothing wants it any more. A
/// picture drawn without being wanted is loaded when first drawn and kept. Each want is counted,
/// so screens that share a picture hand it back independently.
/// </summary>
public sealed class PictureDemand
{
    private readonly Dictionary<Texture, int> _wants = new(ReferenceEqualityComparer.Instance);

    /// <summary>Changes whenever a picture starts or stops being wanted; a backend looks again then.</summary>
    public int Version { get; private set; }

    /// <summary>The pictures wanted now, in no particular order.</summary>
    public Dictionary<Texture, int>.KeyCollection Wanted => _wants.Keys;

    public bool IsWanted(Texture texture) => _wants.ContainsKey(texture);

    public void Want(Texture texture)
    {
        _wants.TryGetValue(texture, out int count);
        _wants[texture] = count + 1;
        if (count == 0) Version++;
    }

    /// <summary>Hands back one want; a picture no longer wanted may be freed. Handing back one never wanted is an error.</summary>
    public void Release(Texture texture)
    {
        if (!_wants.TryGetValue(texture, out int count))
            throw new InvalidOperationException($"The picture '{texture.Name}' was handed back more often than it was wanted.");
        if (count > 1)
        {
            _wants[texture] = count - 1;
            return;
        }
        _wants.Remove(texture);
        Version++;
    }
}

/// <summary>The pictures one owner (a screen) wants, handed back together when it goes.</summary>
public sealed class PictureHold(PictureDemand demand)
{
    private readonly List<Texture> _held = new();

    public bool Holds(Texture texture) => _held.Contains(texture);

    /// <summary>Wants the sprite's picture for this owner, once however often it is asked.</summary>
    public void Want(Sprite? sprite)
    {
        if (sprite is null || _held.Contains(sprite.Texture)) return;
        _held.Add(sprite.Texture);
        demand.Want(sprite.Texture);
    }

    public void ReleaseAll()
    {
        foreach (var texture in _held) demand.Release(texture);
        _held.Clear();
    }
}
