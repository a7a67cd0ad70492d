using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tolva.Engine;

/// <summary>
/// Marks a field or property of a component as an authored reference that a scene file or
/// template must set. Loading checks it: an unset one (or an empty slot of an authored list)
/// fails the load, naming the object and the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>The check of authored references over freshly built trees.</summary>
public static class AuthoredReferences
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Members = new();

    /// <summary>The first unset authored reference under the roots, described for a log line, or null.</summary>
    public static string? FindMissing(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
            if (FindMissing(roots[i]) is { } missing) return missing;
        return null;
    }

    public static string? FindMissing(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            foreach (var member in MembersOf(component.GetType()))
            {
                var value = member is FieldInfo f ? f.GetValue(component) : ((PropertyInfo)member).GetValue(component);
                if (Unset(value) is { } slot)
                    return $"'{PathOf(obj)}' has no {component.GetType().Name}.{member.Name}{slot}.";
            }
        }
        var transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
            if (FindMissing(transform.GetChild(i).SceneObject) is { } missing) return missing;
        return null;
    }

    // "" for an unset value, "[i]" for an empty slot of a list, null when everything is set.
    private static string? Unset(object? value)
    {
        if (value is null) return "";
        if (value is string) return null;
        if (value is IList list)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is null) return $"[{i}]";
        return null;
    }

    private static MemberInfo[] MembersOf([DynamicallyAccessedMembers(ComponentReflection.Members)] Type type)
    {
        if (Members.TryGetValue(type, out var members)) return members;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<MemberInfo>();
        for (var k = type; k is not null && k != typeof(Component); k = BaseComponent(k))
        {
            foreach (var f in k.GetFields(flags)) if (f.IsDefined(typeof(AuthoredAttribute))) found.Add(f);
            foreach (var p in k.GetProperties(flags)) if (p.IsDefined(typeof(AuthoredAttribute)) && p.GetMethod is not null) found.Add(p);
        }
        return Members.GetOrAdd(type, found.ToArray());
    }

    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Between a component type and Component every base is a component type, whose members the annotation on Component keeps.")]
    [return: DynamicallyAccessedMembers(ComponentReflection.Members)]
    private static Type? BaseComponent(Type type) => type.BaseType;

    private static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }
}
