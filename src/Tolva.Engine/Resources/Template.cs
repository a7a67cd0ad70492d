namespace Tolva.Engine;

/// <summary>A template that builds a fresh object tree each time it is instantiated.</summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>
    /// Builds a new tree; with a parent the tree keeps its local placement under it. The tree is
    /// built switched off and comes alive only once it is complete and placed, so its hooks see
    /// every authored value; a missing authored reference throws, naming the object and field.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null) =>
        EngineContext.Current.World.Instantiate(Name, build, parent);

    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name}.");

    public override string ToString() => Name;
}

/// <summary>A text data file from the Resources folder.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}
