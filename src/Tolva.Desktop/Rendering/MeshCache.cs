using Tolva.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Tolva.Desktop;

/// <summary>
/// Engine meshes uploaded to the GPU once, and again when their version changes. Meshes no
/// renderer drew for a while are released, so broken layers do not pile up in video memory.
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    private const int ForgetAfterFrames = 300;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private readonly Stack<Entry> _spareEntries = new();
    private readonly EngineLog _log;
    private int _frame;

    public MeshCache(EngineLog log) => _log = log;

    public int Count => _entries.Count;

    /// <summary>The uploaded mesh and the centre of its bounds, or false when it has nothing to draw.</summary>
    public bool TryGet(Mesh mesh, out RlMesh uploaded, out System.Numerics.Vector3 center)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = _spareEntries.Count > 0 ? _spareEntries.Pop() : new Entry();
            entry.Version = mesh.Version - 1;
            entry.Uploaded = false;
            _entries.Add(mesh, entry);
        }
        entry.LastUsed = _frame;
        // A mesh that cannot be drawn is tried again only once it has changed, so it warns once.
        if (entry.Version != mesh.Version)
        {
            if (entry.Uploaded) Raylib_cs.Raylib.UnloadMesh(entry.Mesh);
            entry.Uploaded = TryUpload(mesh, out entry.Mesh);
            entry.Version = mesh.Version;
            var (min, max) = mesh.Bounds();
            entry.Center = (min + max) / 2;
        }
        uploaded = entry.Mesh;
        center = entry.Center;
        return entry.Uploaded;
    }

    /// <summary>Once per frame: forgets meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, entry) in _entries)
            if (_frame - entry.LastUsed > ForgetAfterFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            if (!_entries.Remove(mesh, out var entry)) continue;
            if (entry.Uploaded) Raylib_cs.Raylib.UnloadMesh(entry.Mesh);
            _spareEntries.Push(entry);
        }
        _stale.Clear();
    }

    private bool TryUpload(Mesh source, out RlMesh mesh)
    {
        mesh = default;
        int vertices = source.Positions.Length;
        int indices = source.Triangles.Length - source.Triangles.Length % 3;
        if (vertices == 0 || indices == 0) return false;
        if (vertices > ushort.MaxValue)
        {
            _log.Warning($"Mesh '{source.Name}' has {vertices} vertices; at most {ushort.MaxValue} can be drawn.");
            return false;
        }
        for (int i = 0; i < indices; i++)
            if ((uint)source.Triangles[i] >= (uint)vertices)
            {
                _log.Warning($"Mesh '{source.Name}' has a triangle that points past its vertices; it is not drawn.");
                return false;
            }

        mesh.VertexCount = vertices;
        mesh.TriangleCount = indices / 3;
        // raylib's allocator, because raylib frees these arrays when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
        bool hasColors = source.Colors.Length == vertices;
        if (hasColors) mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 4));

        bool hasNormals = source.Normals.Length == vertices;
        bool hasUvs = source.Uvs.Length == vertices;
        for (int i = 0; i < vertices; i++)
        {
            var p = source.Positions[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            var n = hasNormals ? source.Normals[i] : System.Numerics.Vector3.UnitY;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            var uv = hasUvs ? source.Uvs[i] : System.Numerics.Vector2.Zero;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            if (hasColors)
            {
                var c = ColorConvert.ToRaylib(source.Colors[i]);
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < indices; i++) mesh.Indices[i] = (ushort)source.Triangles[i];

        // The index array stays: raylib draws a mesh as indexed only while it has one.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Uploaded) Raylib_cs.Raylib.UnloadMesh(entry.Mesh);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public RlMesh Mesh;
        public System.Numerics.Vector3 Center;
        public int Version;
        public bool Uploaded;
        public int LastUsed;
    }
}
