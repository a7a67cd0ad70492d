namespace Tolva.Engine;

/// <summary>
/// A node of the scene graph: a name, a render layer number, an active flag and components.
/// Created objects join the scene that is being built, or the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(name, parent, null) { }

    private SceneObject(string name, SceneObject? parent, LoadedScene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is null)
        {
            Context = EngineContext.Current;
            AttachToRoots(scene ?? Context.World.SceneForNewObjects);
            return;
        }
        // As a re-parent would place it, without its checks: nothing is under a new object, and
        // with no components yet, no hook runs whether the parent is active or not.
        Context = parent.Context;
        Transform.AttachNew(parent.Transform);
        Scene = parent.Scene ?? Context.World.ActiveScene;
    }

    /// <summary>
    /// A root that survives scene loads and is live at once, even while a scene or template is
    /// being built (a manager made on first use).
    /// </summary>
    public static SceneObject CreateSurvivor(string name) => new(name, null, EngineContext.Current.World.PersistentScene);

    public EngineContext Context { get; }
    public string Name { get; set; }
    public int RenderLayer { get; set; }
    public Transform Transform { get; }
    public LoadedScene? Scene { get; private set; }

    /// <summary>False once the object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>True from the destroy call on, even before the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // A loop up the chain rather than a call per ancestor: asked at every add, switch and re-parent.
            for (var obj = this; ; )
            {
                if (!obj.IsValid || !obj._activeSelf) return false;
                if (obj.Transform.Parent is not { } parent) return obj.Scene is not { IsStaging: true };
                obj = parent.SceneObject;
            }
        }
    }

    /// <summary>Asked to survive scene loads while its build was still running; moved when it ends.</summary>
    internal bool SurvivesAfterStaging { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsValid) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (!IsValid) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsValid) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsValid) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Index loops: a foreach through the read-only list interface would box its enumerator.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Keeps the object (and its children) alive across scene loads.</summary>
    public void SurviveSceneLoads()
    {
        var root = this;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        if (root.Scene is { IsStaging: true }) { root.SurvivesAfterStaging = true; return; }
        root.MoveToScene(Context.World.PersistentScene);
    }

    public override string ToString() => Name;

    // --- destruction -------------------------------------------------------------

    public static void Destroy(SceneObject? obj, float delaySeconds = 0)
    {
        if (obj is null || !obj.IsValid) return;
        obj.Context.World.RequestDestroy(obj, delaySeconds);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || !component.IsValid) return;
        component.SceneObject.Context.World.RequestDestroy(component);
    }

    internal void DestroyNow()
    {
        if (!IsValid) return;
        if (ActiveInHierarchy)
            DeactivateTree();
        // Destroy hooks may destroy siblings or add components; every child leaves the list as it goes.
        while (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(Transform.ChildCount - 1);
            if (child.SceneObject.IsValid) child.SceneObject.DestroyNow();
            else Transform.RemoveChildForDestroy(child);
        }
        for (int i = 0; i < _components.Count; i++) _components[i].DestroyNow();
        _components.Clear();
        if (Transform.Parent is null) DetachFromRoots();
        else Transform.Parent.RemoveChildForDestroy(Transform);
        IsValid = false;
    }

    internal void RemoveComponentNow(Component component)
    {
        component.DestroyNow();
        _components.Remove(component);
    }

    // --- hierarchy bookkeeping ----------------------------------------------------

    internal int RootIndex => Scene?.IndexOfRoot(this) ?? -1;
    internal void SetRootIndex(int index) => Scene?.MoveRoot(this, index);

    internal void AttachToRoots(LoadedScene? scene)
    {
        Scene = scene ?? Context.World.SceneForNewObjects;
        Scene.AddRoot(this);
        SetSceneRecursive(Scene);
    }

    internal void DetachFromRoots() => Scene?.RemoveRoot(this);

    /// <summary>Moves a root out of its staging scene and lets its hooks run.</summary>
    internal void LeaveStaging(LoadedScene scene)
    {
        MoveToScene(SurvivesAfterStaging ? Context.World.PersistentScene : scene);
        SurvivesAfterStaging = false;
        OnHierarchyActiveMaybeChanged(false);
    }

    internal void MoveToScene(LoadedScene scene)
    {
        if (Transform.Parent is null && Scene != scene)
        {
            Scene?.RemoveRoot(this);
            scene.AddRoot(this);
        }
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(LoadedScene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(); else DeactivateTree();
    }

    private void ActivateTree()
    {
        // Components may toggle the hierarchy from their hooks; re-check before each step.
        for (int i = 0; i < _components.Count; i++)
            if (ActiveInHierarchy) _components[i].Activate();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child._activeSelf && ActiveInHierarchy) child.ActivateTree();
        }
    }

    private void DeactivateTree()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].Deactivate();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child._activeSelf) child.DeactivateTree();
        }
    }
}
