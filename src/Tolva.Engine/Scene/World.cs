namespace Tolva.Engine;

/// <summary>
/// Every live object and component of one engine context, the loaded scenes, and the
/// queues of structural changes that wait for the end of the frame.
/// </summary>
public sealed class World
{
    private readonly EngineContext _context;
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly Dictionary<Type, object> _rosters = new();
    private readonly HookList _updates = new();
    private readonly HookList _lateUpdates = new();
    private readonly HookList _fixedUpdates = new();
    private readonly Dictionary<Type, int> _runRanks = new();
    // What registering a component of a type needs, looked up once per type (until the run order changes).
    private readonly Dictionary<Type, (Hooks Hooks, int Rank)> _kinds = new();
    private bool _destroyedSome;
    // Destroys asked for in a frame, room made ahead: the first ones may come in the middle of play.
    private const int DestroysAhead = 64;
    private readonly List<SceneObject> _destroyQueue = new(DestroysAhead);
    private readonly List<Component> _componentDestroyQueue = new(DestroysAhead);
    private readonly List<(SceneObject obj, double at)> _delayedDestroys = new(DestroysAhead);
    private readonly List<LoadedScene> _scenes = new();
    private readonly List<(SceneOperation op, bool unload, int readyFrame)> _sceneOps = new();
    private readonly Stack<LoadedScene> _stagingPool = new();
    private LoadedScene? _building;

    internal World(EngineContext context)
    {
        _context = context;
        PersistentScene = new LoadedScene("SurvivesSceneLoads", persistent: true) { IsLoaded = true };
        DefaultScene = new LoadedScene("Untitled") { IsLoaded = true };
        _scenes.Add(DefaultScene);
    }

    public SceneCatalogue Catalogue { get; } = new();
    public LoadedScene PersistentScene { get; }
    internal LoadedScene DefaultScene { get; }

    /// <summary>Loaded scene files in load order (the persistent holder is not among them).</summary>
    public IReadOnlyList<LoadedScene> LoadedScenes => _scenes;

    /// <summary>Raised after a scene file has been built.</summary>
    public event Action<LoadedScene>? SceneLoaded;

    internal LoadedScene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Where objects made outside a scene build go: the first loaded scene file.</summary>
    public LoadedScene ActiveScene
    {
        get
        {
            foreach (var s in _scenes) if (s != DefaultScene) return s;
            return DefaultScene;
        }
    }

    public int ComponentCount => _components.Count;

    /// <summary>Canvases enabled on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => Roster<Canvas>();

    /// <summary>
    /// The enabled components on active objects of a kind that enlists itself (canvases, cameras,
    /// mesh, sprite and trail renderers, particle emitters, rigid bodies), in the order they were
    /// enabled: what a backend draws each frame without scanning every component.
    /// </summary>
    public IReadOnlyList<T> Enlisted<T>() where T : Component => Roster<T>();

    internal void Enlist<T>(T component) where T : Component => Roster<T>().Add(component);

    /// <summary>
    /// Makes room in the list of live <typeparamref name="T"/> for <paramref name="count"/> more, for
    /// kept objects that come alive later: the list does not grow in the middle of play then.
    /// </summary>
    public void ReserveEnlisted<T>(int count) where T : Component
    {
        var roster = Roster<T>();
        roster.EnsureCapacity(roster.Count + count);
    }
    internal void Delist<T>(T component) where T : Component => Roster<T>().RemoveReference(component);

    private List<T> Roster<T>() where T : Component
    {
        if (!_rosters.TryGetValue(typeof(T), out var roster)) _rosters[typeof(T)] = roster = new List<T>();
        return (List<T>)roster;
    }

    /// <summary>
    /// Hierarchy order of two objects, as the hierarchy lists them: loaded scenes in load order
    /// (the holder of objects that survive loads last), then roots in order, then depth first,
    /// a parent before its children, earlier siblings before later ones.
    /// </summary>
    public int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int depthA = Depth(a), depthB = Depth(b);
        var x = a;
        var y = b;
        while (depthA > depthB) { x = x.Parent!; depthA--; }
        while (depthB > depthA) { y = y.Parent!; depthB--; }
        if (x == y) return a == x ? -1 : 1;
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        if (x.Parent is not null) return x.SiblingIndex.CompareTo(y.SiblingIndex);
        int sceneX = SceneOrder(x.SceneObject.Scene), sceneY = SceneOrder(y.SceneObject.Scene);
        return sceneX != sceneY ? sceneX.CompareTo(sceneY) : x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private int SceneOrder(LoadedScene? scene)
    {
        if (scene is null) return int.MaxValue;
        if (scene == PersistentScene) return _scenes.Count;
        int index = _scenes.IndexOf(scene);
        return index < 0 ? _scenes.Count + 1 : index;
    }

    // --- finding -----------------------------------------------------------------

    /// <summary>
    /// First component of type T on an active object of any loaded scene, in creation order.
    /// With <paramref name="includeInactive"/> every object of the loaded scenes is searched,
    /// including ones never active, whose components have not been created yet.
    /// </summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive) return FindInTrees<T>();
        foreach (var c in _components)
            if (c is T t && c.IsValid && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (includeInactive)
        {
            foreach (var scene in _scenes) CollectInTrees(scene, results);
            CollectInTrees(PersistentScene, results);
            return;
        }
        foreach (var c in _components)
            if (c is T t && c.IsValid && c.SceneObject.ActiveInHierarchy) results.Add(t);
    }


    private T? FindInTrees<T>() where T : class
    {
        foreach (var scene in _scenes)
            if (FindInTrees<T>(scene) is { } found) return found;
        return FindInTrees<T>(PersistentScene);
    }

    private static T? FindInTrees<T>(LoadedScene scene) where T : class
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    private static void CollectInTrees<T>(LoadedScene scene, List<T> results) where T : class
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(results, includeInactive: true);
    }

    public LoadedScene? FindScene(string name)
    {
        foreach (var s in _scenes) if (s.Name == name) return s;
        return null;
    }

    // --- scenes ------------------------------------------------------------------

    /// <summary>Builds a scene file alongside the loaded ones at the end of the next frame.</summary>
    public SceneOperation LoadSceneAsync(string name)
    {
        var op = new SceneOperation(name);
        _sceneOps.Add((op, false, _context.Clock.FrameCount + 1));
        return op;
    }

    /// <summary>Builds a scene file at once, alongside the loaded ones.</summary>
    public LoadedScene? LoadScene(string name)
    {
        var op = new SceneOperation(name);
        Build(op);
        return op.Scene;
    }

    public SceneOperation UnloadSceneAsync(LoadedScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneOperation(scene.Name) { Scene = scene };
        _sceneOps.Add((op, true, _context.Clock.FrameCount + 1));
        return op;
    }

    internal void RunSceneOperations()
    {
        for (int i = 0; i < _sceneOps.Count;)
        {
            var (op, unload, readyFrame) = _sceneOps[i];
            if (readyFrame > _context.Clock.FrameCount) { i++; continue; }
            _sceneOps.RemoveAt(i);
            if (unload) Unload(op); else Build(op);
        }
    }

    // A builder fills a staging scene: its objects stay inactive, so every authored value is set
    // before any hook runs. When it returns, the authored references are checked and the roots
    // come alive in hierarchy order. A builder that throws leaves nothing behind.
    private void Build(SceneOperation op)
    {
        var builder = Catalogue.Find(op.SceneName);
        if (builder is null)
        {
            _context.Log.Error($"Scene '{op.SceneName}' cannot be loaded: no scene file of that name is registered.");
            FinishOperation(op, failed: true);
            return;
        }
        var scene = new LoadedScene(op.SceneName) { IsStaging = true };
        _scenes.Add(scene);
        var outer = _building;
        _building = scene;
        string? fault = null;
        try { builder(scene); }
        catch (Exception e) { fault = $"{e.GetType().Name}: {FirstLine(e.Message)}"; }
        fault ??= AuthoredReferences.FindMissing(scene.RootObjects);
        if (fault is not null)
        {
            _building = outer;
            Discard(scene);
            _scenes.Remove(scene);
            _context.Log.Error($"Scene '{op.SceneName}' failed to load and was discarded: {fault}");
            FinishOperation(op, failed: true);
            return;
        }
        scene.IsStaging = false;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count;)
        {
            var root = roots[i];
            root.LeaveStaging(scene);
            if (i < roots.Count && roots[i] == root) i++;
        }
        _building = outer;
        scene.IsLoaded = true;
        op.Scene = scene;
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { _context.ReportException($"a handler of the load of '{scene.Name}'", e); }
        FinishOperation(op, failed: false);
    }

    /// <summary>
    /// Builds a template's tree in a staging scene, checks its authored references, then puts it
    /// under the parent (or among the roots of the scene new objects go to) and lets it come alive.
    /// </summary>
    internal SceneObject Instantiate(string templateName, Func<SceneObject> build, Transform? parent)
    {
        var target = SceneForNewObjects;
        var staging = _stagingPool.Count > 0 ? _stagingPool.Pop() : new LoadedScene("Staging") { IsStaging = true };
        var outer = _building;
        _building = staging;
        SceneObject made;
        try { made = build(); }
        catch
        {
            _building = outer;
            Discard(staging);
            _stagingPool.Push(staging);
            throw;
        }
        _building = outer;
        if (AuthoredReferences.FindMissing(staging.RootObjects) is { } missing)
        {
            Discard(staging);
            _stagingPool.Push(staging);
            throw new InvalidOperationException($"Template '{templateName}': {missing}");
        }
        var roots = staging.RootObjects;
        while (roots.Count > 0)
        {
            var root = roots[0];
            if (root == made && parent is not null) root.Transform.SetParent(parent, keepWorld: false);
            else root.LeaveStaging(target);
        }
        _stagingPool.Push(staging);
        return made;
    }

    private static void Discard(LoadedScene staged)
    {
        for (int i = staged.RootObjects.Count - 1; i >= 0; i--) staged.RootObjects[i].DestroyNow();
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    private void FinishOperation(SceneOperation op, bool failed)
    {
        try { op.Finish(failed); }
        catch (Exception e) { _context.ReportException($"a handler of the scene operation on '{op.SceneName}'", e); }
    }

    private void Unload(SceneOperation op)
    {
        var scene = op.Scene!;
        if (_scenes.Remove(scene))
        {
            _destroyedSome = true;
            for (int i = scene.RootObjects.Count - 1; i >= 0; i--) scene.RootObjects[i].DestroyNow();
            scene.IsLoaded = false;
        }
        FinishOperation(op, failed: false);
    }

    // --- components ----------------------------------------------------------------

    internal void Register(Component c)
    {
        _components.Add(c);
        var type = c.GetType();
        if (!_kinds.TryGetValue(type, out var kind))
            _kinds[type] = kind = (HookScan.Of(type), _runRanks.GetValueOrDefault(type, int.MaxValue));
        c.RunRank = kind.Rank;
        var hooks = kind.Hooks;
        if ((hooks & Hooks.Update) != 0) _updates.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) _lateUpdates.Add(c);
        if ((hooks & Hooks.FixedUpdate) != 0) _fixedUpdates.Add(c);
    }

    /// <summary>
    /// Components of these types run their per-frame hooks before all others, in this order
    /// (the game's managers before its play field); the rest run in creation order.
    /// </summary>
    public void SetRunOrder(IEnumerable<Type> types)
    {
        _runRanks.Clear();
        _kinds.Clear();
        int rank = 0;
        foreach (var type in types) _runRanks.TryAdd(type, rank++);
        foreach (var c in _components) c.RunRank = _runRanks.GetValueOrDefault(c.GetType(), int.MaxValue);
        _updates.Reorder();
        _lateUpdates.Reorder();
        _fixedUpdates.Reorder();
    }

    /// <summary>
    /// The components of <paramref name="root"/>'s tree run their per-frame hooks as if the tree
    /// were made now: after all others (ranked types keep their place), and only from the first
    /// start phase after they next come alive, as a new component's do (their start does not run
    /// twice). A kept object taken back from a pool then behaves as a new one frame by frame.
    /// </summary>
    public void RunAsNew(SceneObject root)
    {
        var moving = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        var found = new List<Component>();
        root.CollectInChildren(found, includeInactive: true);
        moving.UnionWith(found);
        foreach (var c in found)
        {
            c.IsRunning = false;
            if (c.IsActiveAndEnabled) QueueStart(c);
        }
        _updates.MoveToEnd(moving);
        _lateUpdates.MoveToEnd(moving);
        _fixedUpdates.MoveToEnd(moving);
    }

    /// <summary>Components in the per-frame lists (update, late update, fixed update), for measuring.</summary>
    public int HookedCount => _updates.Count + _lateUpdates.Count + _fixedUpdates.Count;

    internal void QueueStart(Component c) => _pendingStarts.Add(c);

    /// <summary>
    /// Makes room for <paramref name="count"/> more components in the world's own lists, so that
    /// objects kept switched off (whose components are made when they first come alive) join them
    /// later without the lists growing in the middle of play.
    /// </summary>
    public void ReserveComponents(int count)
    {
        _components.EnsureCapacity(_components.Count + count);
        _pendingStarts.EnsureCapacity(count);
        _updates.Reserve(count);
        _lateUpdates.Reserve(count);
        _fixedUpdates.Reserve(count);
    }

    internal void RunStarts()
    {
        // Starts may create components whose starts also run now; the list grows while we walk it.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            if (c.IsRunning || !c.IsValid || !c.IsActiveAndEnabled) continue;
            c.IsRunning = true;
            if (c.IsStarted) continue;
            c.IsStarted = true;
            c.RunStart();
        }
        // Those switched off before their start leave too; switching them on queues them again.
        // Otherwise every hidden object would be walked here on every frame.
        _pendingStarts.RemoveAll(static c => c.IsRunning || !c.IsActiveAndEnabled);
    }

    internal void RunUpdates() => _updates.RunUpdates();
    internal void RunLateUpdates() => _lateUpdates.RunLateUpdates();
    internal void RunFixedUpdates() => _fixedUpdates.RunFixedUpdates();

    internal void SendAppPause(bool paused)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
            if (_components[i].IsValid) _components[i].SendAppPause(paused);
    }

    internal void SendAppQuit()
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
            if (_components[i].IsValid) _components[i].SendAppQuit();
    }

    // --- destruction ---------------------------------------------------------------

    internal void RequestDestroy(SceneObject obj, float delaySeconds)
    {
        if (delaySeconds > 0) { _delayedDestroys.Add((obj, _context.Clock.TimeAsDouble + delaySeconds)); return; }
        if (obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    internal void RequestDestroy(Component c) => _componentDestroyQueue.Add(c);

    internal void RunDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (!obj.IsValid) { _delayedDestroys.RemoveAt(i); continue; }
            if (_context.Clock.TimeAsDouble < at) continue;
            _delayedDestroys.RemoveAt(i);
            RequestDestroy(obj, 0);
        }
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsValid) c.SceneObject.RemoveComponentNow(c);
            _destroyedSome = true;
        }
        _componentDestroyQueue.Clear();
        // Destroy hooks may destroy more; the queue grows while we walk it.
        for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        if (_destroyQueue.Count > 0) _destroyedSome = true;
        _destroyQueue.Clear();
        if (!_destroyedSome) return;
        _destroyedSome = false;
        _components.RemoveAll(static c => !c.IsValid);
        _updates.Compact();
        _lateUpdates.Compact();
        _fixedUpdates.Compact();
    }

    internal void DestroyEverything()
    {
        foreach (var scene in _scenes.ToArray())
            for (int i = scene.RootObjects.Count - 1; i >= 0; i--) scene.RootObjects[i].DestroyNow();
        for (int i = PersistentScene.RootObjects.Count - 1; i >= 0; i--) PersistentScene.RootObjects[i].DestroyNow();
        _components.Clear();
        _rosters.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        _fixedUpdates.Clear();
    }
}
