namespace Tolva.Desktop;

public enum DrawKind : byte { Mesh, Batch, Sprite, Trail, Particles }

/// <summary>One thing to blend over the opaque scene: what it is, its sort order and its distance from the eye.</summary>
public struct TransparentItem
{
    public Tolva.Engine.Renderer Renderer;
    public BatchGroup? Batch;
    public DrawKind Kind;
    public int SortOrder;
    public float Distance;
    public int Sequence;
}

/// <summary>
/// Transparent draws for one frame, ordered by the renderers' sort order and then back to front,
/// so glass in front blends over glass behind. Reused frame after frame without allocating.
/// </summary>
public sealed class TransparentQueue
{
    // A cached delegate: sorting with a comparer object would make a new delegate every frame. Made
    // with the queue: a static one would be made at the first sort, in the first frame of play.
    private readonly Comparison<TransparentItem> _order = BackToFront;
    private TransparentItem[] _items = new TransparentItem[512];

    public int Count { get; private set; }

    public ref TransparentItem this[int index] => ref _items[index];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(Tolva.Engine.Renderer renderer, DrawKind kind, float distance, BatchGroup? batch = null)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = new TransparentItem { Renderer = renderer, Batch = batch, Kind = kind, SortOrder = renderer.SortOrder, Distance = distance, Sequence = Count };
        Count++;
    }

    public void Sort() => _items.AsSpan(0, Count).Sort(_order);

    private static int BackToFront(TransparentItem a, TransparentItem b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        int byDistance = b.Distance.CompareTo(a.Distance);
        // Equal keys keep the order they were found in, so they do not flicker between frames.
        return byDistance != 0 ? byDistance : a.Sequence.CompareTo(b.Sequence);
    }
}
