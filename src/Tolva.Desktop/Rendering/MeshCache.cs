using Tolva.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Tolva.Desktop;

/// <summary>
/// Engine meshes uploaded to the GPU once, and again when their version changes. Meshes no
/// renderer drew for a while are released, so broken layers do not pile up in video memory.
/// Only the GPU keeps a mesh's vertices: they go up through one shared staging area, so no
/// second copy of every mesh stays in memory beside the engine's.
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    private const int ForgetAfterFrames = 300;
    // Room for the meshes of a few towers' worth of pieces, so the cache's own lists do not grow in play.
    private const int TypicalMeshes = 512;
    private readonly Dictionary<Mesh, Entry> _entries = new(TypicalMeshes, ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new(TypicalMeshes);
    private readonly Stack<Entry> _spareEntries = new(TypicalMeshes);
    private readonly EngineLog _log;
    private readonly MeshStaging _staging = new();
    private int _frame;

    public MeshCache(EngineLog log)
    {
        _log = log;
        // Each tower brings new meshes first drawn in play (a bullet's body and flame among them):
        // their entries are ready, and those of meshes no longer drawn come back here.
        for (int i = 0; i < TypicalMeshes / 2; i++) _spareEntries.Push(new Entry());
    }

    public int Count => _entries.Count;

    /// <summary>Uploads, updates in place and their time this frame, for the frame profiler.</summary>
    public int Uploads { get; private set; }
    public int UpdatesInPlace { get; private set; }
    public long UploadTicks { get; private set; }

    /// <summary>The uploaded mesh and the centre of its bounds, or false when it has nothing to draw.</summary>
    public bool TryGet(Mesh mesh, out RlMesh uploaded, out System.Numerics.Vector3 center)
    {
        var entry = Refresh(mesh);
        entry.LastUsed = _frame;
        uploaded = entry.Mesh;
        center = entry.Center;
        return entry.Uploaded;
    }

    /// <summary>
    /// Uploads a mesh now and keeps its GPU buffers for as long as the cache lives, drawn or not: a
    /// pooled mesh whose contents change but whose size does not is then only written over.
    /// </summary>
    public void Keep(Mesh mesh) => Refresh(mesh).Kept = true;

    private Entry Refresh(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = _spareEntries.Count > 0 ? _spareEntries.Pop() : new Entry();
            entry.Version = mesh.Version - 1;
            entry.Uploaded = false;
            entry.Kept = false;
            _entries.Add(mesh, entry);
        }
        // A mesh that cannot be drawn is tried again only once it has changed, so it warns once.
        if (entry.Version != mesh.Version)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (entry.Uploaded && FitsBuffers(mesh, entry) && CanDraw(mesh))
            {
                UpdateInPlace(mesh, entry);
                UpdatesInPlace++;
            }
            else
            {
                if (entry.Uploaded) Unload(entry.Mesh);
                entry.Uploaded = TryUpload(mesh, entry);
                Uploads++;
            }
            UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            entry.Version = mesh.Version;
            var (min, max) = mesh.Bounds();
            entry.Center = (min + max) / 2;
        }
        return entry;
    }

    /// <summary>Once per frame: forgets meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        Uploads = 0;
        UpdatesInPlace = 0;
        UploadTicks = 0;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, entry) in _entries)
            if (!entry.Kept && _frame - entry.LastUsed > ForgetAfterFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            if (!_entries.Remove(mesh, out var entry)) continue;
            if (entry.Uploaded) Unload(entry.Mesh);
            _spareEntries.Push(entry);
        }
        _stale.Clear();
    }

    private static int DrawnIndices(Mesh source) => source.Triangles.Length - source.Triangles.Length % 3;

    // The uploaded buffers take the mesh as it is now: as many vertices and indices, colours or none.
    private static bool FitsBuffers(Mesh source, Entry entry) =>
        entry.Mesh.VertexCount == source.Positions.Length && entry.Mesh.TriangleCount * 3 == DrawnIndices(source)
        && entry.HasColors == (source.Colors.Length == source.Positions.Length);

    private bool CanDraw(Mesh source)
    {
        int vertices = source.Positions.Length;
        int indices = DrawnIndices(source);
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
        return true;
    }

    /// <summary>Writes a changed mesh over its GPU buffers, which keep their size: no buffer is made or freed.</summary>
    private void UpdateInPlace(Mesh source, Entry entry)
    {
        var mesh = entry.Mesh;
        int vertices = mesh.VertexCount, indices = mesh.TriangleCount * 3;
        _staging.Fill(source, vertices, indices, entry.HasColors);
        Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 0, _staging.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 1, _staging.TexCoords, vertices * 2 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 2, _staging.Normals, vertices * 3 * sizeof(float), 0);
        if (entry.HasColors) Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 3, _staging.Colors, vertices * 4, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(mesh, IndexBuffer, _staging.Indices, indices * sizeof(ushort), 0);
    }

    // Where raylib keeps a mesh's index buffer among its vertex buffers.
    private const int IndexBuffer = 6;

    // raylib draws a mesh as indexed only while its index array is set, and never reads it once
    // the buffers are up: every uploaded mesh points at this one index instead of a copy of its own.
    private static readonly ushort* IndexedMarker = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(sizeof(ushort));

    private bool TryUpload(Mesh source, Entry entry)
    {
        entry.Mesh = default;
        if (!CanDraw(source)) return false;
        int vertices = source.Positions.Length;
        int indices = DrawnIndices(source);
        entry.HasColors = source.Colors.Length == vertices;
        _staging.Fill(source, vertices, indices, entry.HasColors);

        var mesh = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = indices / 3,
            Vertices = _staging.Vertices,
            Normals = _staging.Normals,
            TexCoords = _staging.TexCoords,
            Indices = _staging.Indices,
            Colors = entry.HasColors ? _staging.Colors : null,
        };
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.Indices = IndexedMarker;
        entry.Mesh = mesh;
        return true;
    }

    /// <summary>Frees a mesh's GPU buffers; its arrays are the staging area's or the marker, which raylib must not free.</summary>
    private static void Unload(RlMesh mesh)
    {
        mesh.Indices = null;
        Raylib_cs.Raylib.UnloadMesh(mesh);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Uploaded) Unload(entry.Mesh);
        _entries.Clear();
        _staging.Dispose();
    }

    private sealed class Entry
    {
        public RlMesh Mesh;
        public System.Numerics.Vector3 Center;
        public int Version;
        public bool Uploaded;
        public bool HasColors;
        public int LastUsed;
        public bool Kept;
    }
}
