using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tolva.Engine;

[Flags]
internal enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

/// <summary>What of a component type the engine reads by reflection: its hooks and its authored fields and properties.</summary>
internal static class ComponentReflection
{
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class HookScan
{
    private static readonly ConcurrentDictionary<Type, Hooks> Found = new();

    public static Hooks Of([DynamicallyAccessedMembers(ComponentReflection.Members)] Type type)
    {
        if (Found.TryGetValue(type, out var hooks)) return hooks;
        hooks = (Overrides(type, "OnUpdate") ? Hooks.Update : 0)
            | (Overrides(type, "OnLateUpdate") ? Hooks.LateUpdate : 0)
            | (Overrides(type, "OnFixedUpdate") ? Hooks.FixedUpdate : 0);
        return Found.GetOrAdd(type, hooks);
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}

/// <summary>
/// The created components that have one per-frame hook, in run order: components of the types
/// given a run rank first, by rank, then the rest in creation order. Components made while the
/// list is walked join it after the walk; destroyed ones leave it when the frame compacts.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component> _items = new();
    private readonly List<Component> _joining = new();
    private readonly List<IReadOnlySet<Component>> _moves = new();
    private readonly List<Component> _moved = new();
    private int _ranked;
    private bool _walking;

    public int Count => _items.Count;

    public void Add(Component c)
    {
        if (_walking) { _joining.Add(c); return; }
        if (c.RunRank == int.MaxValue) { _items.Add(c); return; }
        int at = 0;
        while (at < _ranked && _items[at].RunRank <= c.RunRank) at++;
        _items.Insert(at, c);
        _ranked++;
    }

    /// <summary>
    /// The given components go where components made now would: the unranked ones after all
    /// others, in their present order among themselves. Asked during a walk, it happens after it.
    /// </summary>
    public void MoveToEnd(IReadOnlySet<Component> moving)
    {
        if (_walking) { _moves.Add(moving); return; }
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c.RunRank == int.MaxValue && moving.Contains(c)) _moved.Add(c);
            else _items[kept++] = c;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _items.AddRange(_moved);
        _moved.Clear();
    }

    public void Reserve(int more)
    {
        _items.EnsureCapacity(_items.Count + more);
        _joining.EnsureCapacity(more);
    }

    public void Compact()
    {
        _items.RemoveAll(static c => !c.IsValid);
        _ranked = 0;
        while (_ranked < _items.Count && _items[_ranked].RunRank != int.MaxValue) _ranked++;
    }

    /// <summary>After the run ranks changed: ranked first by rank, the rest keep their order.</summary>
    public void Reorder()
    {
        var all = _items.ToArray();
        _items.Clear();
        _ranked = 0;
        foreach (var c in all.Where(c => c.RunRank != int.MaxValue).OrderBy(c => c.RunRank)) { _items.Add(c); _ranked++; }
        foreach (var c in all) if (c.RunRank == int.MaxValue) _items.Add(c);
    }

    public void Clear()
    {
        _items.Clear();
        _joining.Clear();
        _moves.Clear();
        _ranked = 0;
    }

    public void RunUpdates() { Begin(); for (int i = 0; i < _items.Count; i++) if (Live(_items[i])) _items[i].RunUpdate(); End(); }
    public void RunLateUpdates() { Begin(); for (int i = 0; i < _items.Count; i++) if (Live(_items[i])) _items[i].RunLateUpdate(); End(); }
    public void RunFixedUpdates() { Begin(); for (int i = 0; i < _items.Count; i++) if (Live(_items[i])) _items[i].RunFixedUpdate(); End(); }

    private static bool Live(Component c) => c.IsRunning && c.IsActiveAndEnabled;

    private void Begin() => _walking = true;

    private void End()
    {
        _walking = false;
        for (int i = 0; i < _joining.Count; i++) Add(_joining[i]);
        _joining.Clear();
        for (int i = 0; i < _moves.Count; i++) MoveToEnd(_moves[i]);
        _moves.Clear();
    }
}
