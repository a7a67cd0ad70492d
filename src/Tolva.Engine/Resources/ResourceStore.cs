namespace Tolva.Engine;

/// <summary>
/// Resources by path, as the game asks for them: code-registered templates, materials, meshes
/// and clips, plus data files (JSON, text, WAV, PNG, MP4/WebM) from the Resources folder. A path that
/// names nothing answers null.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".csv"];
    private static readonly string[] VideoExtensions = [".mp4", ".webm"];
    private readonly EngineContext _context;
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _made = new(StringComparer.Ordinal);
    // Files are cached per requested kind: one PNG path can be asked for as a texture and as a sprite.
    private readonly Dictionary<(string path, Type kind), object> _files = new();
    // What an unload let go of, for as long as the game still holds it: a later load answers the same object.
    private readonly Dictionary<string, WeakReference<object>> _letGoMade = new(StringComparer.Ordinal);
    private readonly Dictionary<(string path, Type kind), WeakReference<object>> _letGoFiles = new();

    internal ResourceStore(EngineContext context, string folder)
    {
        _context = context;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Registers a shared resource made once on first load.</summary>
    public void Register<T>(string path, Func<T> factory) where T : class
    {
        _factories[path] = factory;
        _made.Remove(path);
    }

    /// <summary>Paths of the resources registered in code (templates, materials, clips), in no particular order.</summary>
    public IEnumerable<string> RegisteredPaths => _factories.Keys;

    public void RegisterTemplate(string path, Func<SceneObject> build) => Register(path, () => new Template(path, build));

    public T? Load<T>(string? path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_factories.TryGetValue(path, out var factory))
        {
            if (!_made.TryGetValue(path, out var made))
                _made[path] = made = Reclaim(_letGoMade, path) ?? factory();
            return made as T;
        }
        var key = (path, typeof(T));
        if (_files.TryGetValue(key, out var cached)) return cached as T;
        if (Reclaim(_letGoFiles, key) is { } kept) return (_files[key] = kept) as T;
        var loaded = LoadFile(path, typeof(T));
        if (loaded is not null) _files[key] = loaded;
        return loaded as T;
    }

    /// <summary>
    /// Lets go of every loaded resource; what nothing else holds is freed by the next garbage
    /// collection and made again if asked for, while what the game still uses stays the same object.
    /// </summary>
    public void UnloadUnused()
    {
        foreach (var (path, made) in _made) _letGoMade[path] = new WeakReference<object>(made);
        foreach (var (key, file) in _files) _letGoFiles[key] = new WeakReference<object>(file);
        _made.Clear();
        _files.Clear();
    }

    private static object? Reclaim<TKey>(Dictionary<TKey, WeakReference<object>> letGo, TKey key) where TKey : notnull
    {
        if (!letGo.Remove(key, out var weak)) return null;
        return weak.TryGetTarget(out var target) ? target : null;
    }

    /// <summary>Every resource whose path lies under the folder, registered or on disk.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = folder.TrimEnd('/') + "/";
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var key in _factories.Keys) if (key.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(key);
        var dir = Path.Combine(Folder, folder);
        if (Directory.Exists(dir))
            foreach (var file in Directory.EnumerateFiles(dir))
                paths.Add(prefix + Path.GetFileNameWithoutExtension(file));
        var result = new List<T>();
        foreach (var p in paths) if (Load<T>(p) is { } item) result.Add(item);
        return result;
    }

    private object? LoadFile(string path, Type wanted)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        var basePath = Path.Combine(Folder, path);
        try
        {
            if (wanted == typeof(AudioClip) || wanted == typeof(object))
                if (File.Exists(basePath + ".wav")) return WavReader.Read(Path.GetFileName(path), File.ReadAllBytes(basePath + ".wav"));
            if (wanted == typeof(Sprite) || wanted == typeof(Texture))
            {
                if (!File.Exists(basePath + ".png")) return null;
                var texture = Texture.FromFile(basePath + ".png");
                return wanted == typeof(Texture) ? texture : new Sprite(Path.GetFileName(path), texture);
            }
            if (wanted == typeof(VideoClip))
                foreach (var ext in VideoExtensions)
                    if (File.Exists(basePath + ext)) return new VideoClip(Path.GetFileName(path), basePath + ext);
            if (wanted == typeof(TextAsset) || wanted == typeof(object))
                foreach (var ext in TextExtensions)
                    if (File.Exists(basePath + ext)) return new TextAsset(Path.GetFileName(path), File.ReadAllText(basePath + ext));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _context.Log.Warning($"Resource '{path}' cannot be read: {e.Message}");
        }
        return null;
    }
}
