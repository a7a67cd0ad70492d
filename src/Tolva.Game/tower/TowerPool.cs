using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Rings and segments of finished towers, kept switched off under an object that outlives the play
/// field, so that the next tower takes them instead of building new ones. Rings are kept bare and
/// segments loose: a tower plans its rings and gives them segments only as they come into view,
/// and a broken ring's segments come back once it has flown off, for the rings still to come. A
/// segment serves any segment template, dressed with the look (mesh, material, body) of a sample
/// of that template made once.
/// </summary>
public sealed class TowerPool : Singleton<TowerPool>
{

    private readonly KeptStack<Layer> _rings = new();
    private readonly KeptStack<Fragment> _segments = new();
    private readonly Dictionary<string, Fragment> _looks = new(StringComparer.Ordinal);
    private readonly List<(Layer ring, double at)> _broken = new(MostRingsFlying);
    private SceneObject _holder = null!;
    private SceneObject _lookHolder = null!;
    private SceneObject? _garbage;
    private Template? _ringTemplate;
    private int _aheadRings, _aheadSegmentsPerRing;
    private Action? _whenFilled;

    /// <summary>Broken rings in flight at once, at most: each flies for a second, far fewer break in one.</summary>
    public const int MostRingsFlying = 256;

    /// <summary>Rings the pool makes in a frame while it fills ahead of the first level: about two milliseconds cold, under the title card that costs little else.</summary>
    public const int RingsMadePerFrame = 80;

    /// <summary>Rings waiting to be taken.</summary>
    public int FreeRings { get; private set; }

    /// <summary>Segments waiting to be taken.</summary>
    public int FreeSegments { get; private set; }

    /// <summary>Rings and segments this pool has ever had to build.</summary>
    public int RingsMade { get; private set; }
    public int SegmentsMade { get; private set; }

    protected override void OnCreated()
    {
        _holder = new SceneObject("Kept", SceneObject);
        _holder.SetActive(false);
        _lookHolder = new SceneObject("Looks", _holder);
    }

    /// <summary>
    /// Makes the rings of the first tower a few a frame, from now until the first level starts, so
    /// that its start does not make them all in one frame; <see cref="Reserve"/> makes what is still missing then.
    /// </summary>
    public void FillAhead(int rings, int segmentsPerRing)
    {
        // A host that plays no tower has no ring template to fill with.
        _ringTemplate ??= Context.Resources.Load<Template>(Pattern.LayerTemplatePath);
        if (_ringTemplate is null) return;
        (_aheadRings, _aheadSegmentsPerRing) = (rings, segmentsPerRing);
    }

    private void FillAheadStep()
    {
        int made = 0;
        while (FreeRings < _aheadRings && made++ < RingsMadePerFrame) KeepNewRing(_aheadSegmentsPerRing);
        if (FreeRings < _aheadRings) return;
        // The stage ring's segments too.
        var glass = Glass;
        while (FreeSegments < _aheadRings * _aheadSegmentsPerRing + ShapeManager.FinishSegmentCount) Keep(NewSegment(_holder.Transform, glass));
        _aheadRings = 0;
        ReserveRoomForKept();
        var then = _whenFilled;
        _whenFilled = null;
        then?.Invoke();
    }

    /// <summary>Runs <paramref name="then"/> once the rings filled ahead are all made: now, when none are being made.</summary>
    public void WhenFilledAhead(Action then)
    {
        if (_aheadRings > 0) _whenFilled += then;
        else then();
    }

    /// <summary>
    /// Builds what is missing for a tower of <paramref name="rings"/> rings of up to
    /// <paramref name="segmentsPerRing"/> segments and its stage ring.
    /// </summary>
    public void Reserve(int rings, int segmentsPerRing)
    {
        // A level starts: what was filled ahead is what it takes, the rest is made now.
        _aheadRings = 0;
        var waiting = _whenFilled;
        _whenFilled = null;
        waiting?.Invoke();
        while (FreeRings < rings) KeepNewRing(segmentsPerRing);
        var glass = Glass;
        while (FreeSegments < rings * segmentsPerRing + ShapeManager.FinishSegmentCount) Keep(NewSegment(_holder.Transform, glass));
        ReserveRoomForKept();
    }

    private void KeepNewRing(int segments)
    {
        Keep(NewRing(_holder.Transform));
        var glass = Glass;
        for (int i = 0; i < segments; i++) Keep(NewSegment(_holder.Transform, glass));
    }

    // Kept pieces join the world's lists when they first come alive in play, and the screens and
    // effects of each level take room in them too: at every level start the world makes room for
    // all the kept pieces again, beside what it holds then, so that no list grows in play.
    private void ReserveRoomForKept()
    {
        // Every segment may wait loose at once: the broken rings' segments come back in play.
        _segments.Reserve(SegmentsMade, _holder);
        var world = Context.World;
        world.ReserveComponents(ComponentsUnder(_holder.Transform));
        // The lists of live bodies and mesh renderers too, which segments join as they come alive.
        world.ReserveEnlisted<Rigidbody>(SegmentsMade);
        world.ReserveEnlisted<MeshRenderer>(SegmentsMade);
    }

    /// <summary>
    /// Makes room in the world's lists for every component of <paramref name="tower"/> still to
    /// come alive, rings made for it beyond the pool included, so that waking the lower rings in
    /// play grows no list.
    /// </summary>
    public void ReserveRoomFor(Transform tower) => Context.World.ReserveComponents(UncreatedUnder(tower));

    private static int UncreatedUnder(Transform t)
    {
        int count = 0;
        foreach (var component in t.SceneObject.Components) if (!component.IsCreated) count++;
        for (int i = 0; i < t.ChildCount; i++) count += UncreatedUnder(t.GetChild(i));
        return count;
    }

    private static int ComponentsUnder(Transform t)
    {
        int count = t.SceneObject.Components.Count;
        for (int i = 0; i < t.ChildCount; i++) count += ComponentsUnder(t.GetChild(i));
        return count;
    }

    /// <summary>A switched-off ring without segments, the last child of <paramref name="parent"/>.</summary>
    public Layer TakeRing(Transform parent)
    {
        if (_rings.Count == 0) return NewRing(parent);
        FreeRings--;
        return _rings.Pop(parent);
    }

    /// <summary>Gives the ring exactly the shape's number of segments, each dressed as the shape's template for its place, at rest and whole.</summary>
    internal void FitSegments(Layer ring, Shape shape)
    {
        var transform = ring.Transform;
        int count = shape.SegmentCount;
        while (transform.ChildCount > count) GiveChild(transform.GetChild(transform.ChildCount - 1));
        // Only when loose segments run short is any made here.
        var glass = _segments.Count < count - transform.ChildCount ? Glass : null;
        while (transform.ChildCount < count)
        {
            if (_segments.Count == 0) NewSegment(transform, glass);
            else { _segments.Pop(transform); FreeSegments--; }
        }
        for (int i = 0; i < count; i++)
        {
            var segment = transform.GetChild(i).SceneObject.GetComponent<Fragment>()
                ?? throw new InvalidOperationException($"Ring '{ring.Name}' holds '{transform.GetChild(i).SceneObject.Name}', which is no segment.");
            segment.Dress(LookOf(shape.Fragments[i % shape.Fragments.Length]));
        }
    }

    /// <summary>The ring and its segments go back to the pool, whatever they went through; a stage ring gives only its segments.</summary>
    public void Give(Layer ring)
    {
        ForgetBroken(ring);
        var transform = ring.Transform;
        for (int i = transform.ChildCount - 1; i >= 0; i--) GiveChild(transform.GetChild(i));
        if (ring.stageLayer) return;
        Context.Tweens.KillTweensOf(transform, complete: false);
        ring.Clear();
        ring.SceneObject.Name = TowerTemplates.RingName;
        ring.SceneObject.SetActive(false);
        Keep(ring);
    }

    /// <summary>
    /// Where the play field's broken rings fly, under <paramref name="playField"/>: one object
    /// kept from level to level, so that its list of pieces never grows again.
    /// </summary>
    public SceneObject TakeGarbage(Transform playField)
    {
        if (_garbage is not { IsValid: true })
        {
            _garbage = new SceneObject("Garbage", _holder);
            // Broken rings join it in play; its list of them must not grow then.
            _garbage.Transform.ReserveChildren(MostRingsFlying);
        }
        _garbage.Transform.SetParent(playField, keepWorld: false);
        return _garbage;
    }

    /// <summary>
    /// A broken ring is switched off once its pieces have flown off; it comes back with the rest
    /// of its tower, so that nothing is filed away while the level is played.
    /// </summary>
    public void SwitchOffLater(Layer ring, float seconds)
    {
        ForgetBroken(ring);
        _broken.Add((ring, Context.Clock.TimeAsDouble + seconds));
    }

    /// <summary>Every ring of the tower, its stage ring's segments, the broken rings under <paramref name="garbage"/> and the garbage holder itself.</summary>
    public void GiveTower(Level? level, SceneObject? garbage)
    {
        var rings = new List<Layer>();
        if (level is { IsValid: true }) level.SceneObject.CollectInChildren(rings, includeInactive: true);
        if (garbage is { IsValid: true }) garbage.CollectInChildren(rings, includeInactive: true);
        // Last child first: each ring then leaves the end of its section's list of children.
        for (int i = rings.Count - 1; i >= 0; i--) Give(rings[i]);
        if (garbage is not null && garbage == _garbage) garbage.Transform.SetParent(_holder.Transform, keepWorld: false);
    }

    protected override void OnUpdate()
    {
        if (_aheadRings > 0) FillAheadStep();
        double now = Context.Clock.TimeAsDouble;
        for (int i = _broken.Count - 1; i >= 0; i--)
        {
            var (ring, at) = _broken[i];
            if (now < at) continue;
            _broken.RemoveAt(i);
            if (ring.IsValid) ring.SwitchOff();
        }
    }

    /// <summary>The segments of a broken ring that has flown off go loose, for the rings still to come into view.</summary>
    internal void TakeSegments(Layer ring)
    {
        var transform = ring.Transform;
        for (int i = transform.ChildCount - 1; i >= 0; i--) GiveChild(transform.GetChild(i));
        ring.ForgetSegments();
    }

    private void ForgetBroken(Layer ring)
    {
        for (int i = _broken.Count - 1; i >= 0; i--)
            if (_broken[i].ring == ring) _broken.RemoveAt(i);
    }

    // A segment goes loose; anything else a ring came to hold is not the pool's and goes.
    private void GiveChild(Transform child)
    {
        if (child.SceneObject.GetComponent<Fragment>() is { } segment)
        {
            segment.Undress();
            Keep(segment);
            return;
        }
        child.SetParent(null, keepWorld: false);
        SceneObject.Destroy(child.SceneObject);
    }

    private void Keep(Layer ring)
    {
        _rings.Push(ring, _holder);
        FreeRings++;
    }

    private void Keep(Fragment segment)
    {
        segment.SceneObject.SetActive(false);
        _segments.Push(segment, _holder);
        FreeSegments++;
    }

    private Fragment LookOf(Template template)
    {
        if (_looks.TryGetValue(template.Name, out var look)) return look;
        look = template.Instantiate(_lookHolder.Transform).GetComponent<Fragment>()
            ?? throw new InvalidOperationException($"Segment template '{template.Name}' has no {nameof(Fragment)}.");
        _looks.Add(template.Name, look);
        return look;
    }

    private Layer NewRing(Transform parent)
    {
        RingsMade++;
        return TowerTemplates.NewRing(parent.SceneObject);
    }

    // Looked up once for the segments made together, not for each.
    private Material? Glass => Context.Resources.Load<Material>(Fragment.GlassMaterialPath);

    private Fragment NewSegment(Transform parent, Material? glass)
    {
        SegmentsMade++;
        var segment = new SceneObject("Segment", parent.SceneObject);
        segment.SetActive(false);
        // Made directly rather than through the generic AddComponent, which makes each by reflection.
        var fragment = (Fragment)segment.AddComponent(new Fragment());
        segment.AddComponent(new MeshRenderer());
        segment.AddComponent(new Rigidbody());
        if (glass is not null) fragment.KeepTintReady(glass);
        return fragment;
    }

    /// <summary>
    /// Kept objects of one kind, waiting in bins of a few dozen: an object leaving its parent is
    /// looked up in the parent's list of children, and the one on top is always among the last bin's.
    /// </summary>
    private sealed class KeptStack<T> where T : Component
    {
        private const int BinSize = 64;
        private readonly Stack<T> _items = new();
        private readonly List<SceneObject> _bins = new();

        public int Count => _items.Count;

        /// <summary>Room for <paramref name="count"/> objects, bins included, so that keeping them in play makes nothing.</summary>
        public void Reserve(int count, SceneObject holder)
        {
            _items.EnsureCapacity(count);
            while (_bins.Count * BinSize < count) NewBin(holder);
        }

        private void NewBin(SceneObject holder)
        {
            var bin = new SceneObject("Bin", holder);
            bin.Transform.ReserveChildren(BinSize);
            _bins.Add(bin);
        }

        public void Push(T item, SceneObject holder)
        {
            int bin = _items.Count / BinSize;
            while (_bins.Count <= bin) NewBin(holder);
            item.Transform.SetParent(_bins[bin].Transform, keepWorld: false);
            _items.Push(item);
        }

        public T Pop(Transform parent)
        {
            var item = _items.Pop();
            item.Transform.SetParent(parent, keepWorld: false);
            return item;
        }
    }
}
