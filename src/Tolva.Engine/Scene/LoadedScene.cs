namespace Tolva.Engine;

/// <summary>A scene file that has been built into the world, with its root objects.</summary>
public sealed class LoadedScene
{
    private readonly List<SceneObject> _roots = new();

    internal LoadedScene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>While a builder fills it: its objects are not active yet, so no hook has run.</summary>
    internal bool IsStaging { get; set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}

/// <summary>A pending scene load or unload; completes on a later frame.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? _completed;

    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }
    public LoadedScene? Scene { get; internal set; }

    /// <summary>Called when the operation ends; at once when it already has.</summary>
    public event Action<SceneOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Finish(bool failed)
    {
        IsDone = true;
        Failed = failed;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>Named builders of scene files. A builder fills the scene it is given with objects.</summary>
public sealed class SceneCatalogue
{
    private readonly Dictionary<string, Action<LoadedScene>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<LoadedScene> builder) => _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    internal Action<LoadedScene>? Find(string? name) => name is null ? null : _builders.GetValueOrDefault(name);
}
