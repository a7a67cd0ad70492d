using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// What a batch shares: the parent its members sit under, how their surface is shaded and where
/// they sort. Colours may differ (a ring's segments are tinted one by one): they go into the
/// merged mesh's vertex colours.
/// </summary>
public readonly record struct BatchKey(Transform Parent, ShaderKind Shader, Texture? Texture, bool Transparent, float Glossiness, float Emission, int SortOrder)
{
    public static BatchKey Of(MeshRenderer r, Material m) =>
        new(r.Transform.Parent!, m.Shader, m.Texture, m.Transparent, m.Glossiness, m.Emission, r.SortOrder);
}

/// <summary>
/// Sibling meshes shaded alike (the segments of a ring) merged into one mesh in their parent's
/// space and drawn with one call. A group is merged only after its members have kept their places
/// for a few frames; while they move (a ring breaking apart) they are drawn one by one. A change of
/// colour alone repaints the merged mesh in place.
/// </summary>
public sealed class BatchGroup
{
    private const int StableFramesBeforeMerge = 3;
    // Room for a ring's twelve segments, so a group's lists do not grow in play.
    private const int TypicalMembers = 16;
    private readonly List<MeshRenderer> _merged = new(TypicalMembers);
    private readonly List<Placement> _mergedPlacements = new(TypicalMembers);
    private readonly MergedMeshPool _meshes;
    private int _stableFrames;

    public BatchGroup(BatchKey key, MergedMeshPool meshes)
    {
        Key = key;
        _meshes = meshes;
    }

    public BatchKey Key { get; private set; }
    public List<MeshRenderer> Members { get; } = new(TypicalMembers);
    public Mesh? Merged { get; private set; }

    /// <summary>Indices the members fill at the front of the merged mesh; past them is its folded tail, which draws nothing.</summary>
    public int MergedIndices { get; private set; }

    /// <summary>The members' shading with a white colour: their own colours are in the vertices.</summary>
    public Material DrawMaterial { get; } = new("Batch");
    public int LastSeenFrame { get; set; }

    /// <summary>True when the merged mesh shows the members exactly as they are this frame.</summary>
    public bool IsMerged { get; private set; }

    public MeshRenderer First => Members[0];

    /// <summary>The material of one member, for drawing the members one by one.</summary>
    public Material Material => First.SharedMaterial!;

    /// <summary>
    /// Makes a retired group serve another parent. Its lists and draw material are reused, so the
    /// rings that keep coming into view while a tower is smashed cost nothing.
    /// </summary>
    public void Rebind(BatchKey key) => Key = key;

    /// <summary>Empties a group no parent needs any more; its merged mesh goes back to the pool for any other group.</summary>
    public void Retire()
    {
        Key = default;
        Members.Clear();
        _merged.Clear();
        _mergedPlacements.Clear();
        GiveBackMerged();
        IsMerged = false;
        _stableFrames = 0;
        LastSeenFrame = 0;
    }

    /// <summary>
    /// Compares this frame's members with the merged ones; merges again once they have settled and
    /// <paramref name="mergesLeft"/> allows one this frame (a settled group left waiting is drawn
    /// member by member and merges on a later frame).
    /// </summary>
    public void Refresh(ref int mergesLeft)
    {
        if (SameAsMerged())
        {
            IsMerged = Merged is not null;
            if (IsMerged)
            {
                if (ColorsChanged()) Repaint();
                return;
            }
        }
        else
        {
            IsMerged = false;
            _stableFrames = 0;
            Remember();
            return;
        }
        if (_stableFrames < StableFramesBeforeMerge) _stableFrames++;
        if (_stableFrames < StableFramesBeforeMerge || mergesLeft == 0) return;
        mergesLeft--;
        IsMerged = Merge();
    }

    private bool SameAsMerged()
    {
        if (Members.Count != _merged.Count) return false;
        for (int i = 0; i < Members.Count; i++)
        {
            var m = Members[i];
            if (m != _merged[i] || !_mergedPlacements[i].Matches(m)) return false;
        }
        return true;
    }

    private bool ColorsChanged()
    {
        for (int i = 0; i < _merged.Count; i++)
            if (_mergedPlacements[i].Color != _merged[i].SharedMaterial!.Color) return true;
        return false;
    }

    /// <summary>
    /// Lays the merged mesh out again with the members' current colours, which is then uploaded
    /// again. Its arrays may have served another group since, so the whole mesh is written.
    /// </summary>
    private void Repaint()
    {
        for (int k = 0; k < _merged.Count; k++)
            _mergedPlacements[k] = _mergedPlacements[k] with { Color = _merged[k].SharedMaterial!.Color };
        LayOut(Merged!);
    }

    private void Remember()
    {
        _merged.Clear();
        _mergedPlacements.Clear();
        foreach (var m in Members)
        {
            _merged.Add(m);
            _mergedPlacements.Add(Placement.Of(m));
        }
        GiveBackMerged();
    }

    private void GiveBackMerged()
    {
        if (Merged is not null) _meshes.Return(Merged);
        Merged = null;
    }

    private bool Merge()
    {
        int vertices = 0, indices = 0;
        foreach (var m in _merged)
        {
            vertices += m.Mesh!.Positions.Length;
            indices += TrianglesOf(m.Mesh).Length;
        }
        if (vertices > ushort.MaxValue || indices > ushort.MaxValue * MergedMeshPool.IndicesPerVertex) return false;
        // Members changed since the last merge gave that mesh back; take one of the right size.
        var mesh = _meshes.Take(vertices, indices);
        LayOut(mesh);
        Merged = mesh;
        var shading = First.SharedMaterial!;
        DrawMaterial.Shader = shading.Shader;
        DrawMaterial.Texture = shading.Texture;
        DrawMaterial.Transparent = shading.Transparent;
        DrawMaterial.Glossiness = shading.Glossiness;
        DrawMaterial.Emission = shading.Emission;
        DrawMaterial.Color = Color.White;
        return true;
    }

    // Untextured members (the glass) draw their cheaper layout: without a texture it shows the same.
    private int[] TrianglesOf(Mesh source) =>
        Key.Texture is null && source.UntexturedTriangles.Length > 0 ? source.UntexturedTriangles : source.Triangles;

    /// <summary>Writes the members into the mesh in their parent's space and hands it to the pool's backend.</summary>
    private void LayOut(Mesh mesh)
    {
        int v = 0, t = 0;
        foreach (var m in _merged)
        {
            var source = m.Mesh!;
            var local = m.Transform.LocalMatrix;
            var normalMatrix = Matrix4x4.Invert(local, out var inverse) ? Matrix4x4.Transpose(inverse) : local;
            var tint = m.SharedMaterial!.Color;
            bool hasNormals = source.Normals.Length == source.Positions.Length;
            bool hasColors = source.Colors.Length == source.Positions.Length;
            bool hasUvs = source.Uvs.Length == source.Positions.Length;
            for (int i = 0; i < source.Positions.Length; i++)
            {
                mesh.Positions[v + i] = Vector3.Transform(source.Positions[i], local);
                var n = hasNormals ? Vector3.TransformNormal(source.Normals[i], normalMatrix) : Vector3.UnitY;
                mesh.Normals[v + i] = n == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n);
                mesh.Colors[v + i] = (hasColors ? source.Colors[i] : Color.White) * tint;
                mesh.Uvs[v + i] = hasUvs ? source.Uvs[i] : Vector2.Zero;
            }
            var triangles = TrianglesOf(source);
            for (int i = 0; i < triangles.Length; i++) mesh.Triangles[t + i] = triangles[i] + v;
            v += source.Positions.Length;
            t += triangles.Length;
        }
        MergedMeshPool.FoldTail(mesh, v, t);
        MergedIndices = t;
        _meshes.LaidOut(mesh);
    }

    /// <summary>Where a member sat and which version of its mesh it had when merged.</summary>
    private readonly record struct Placement(Mesh Mesh, int Version, Vector3 Position, Quaternion Rotation, Vector3 Scale, Color Color)
    {
        public static Placement Of(MeshRenderer r) =>
            new(r.Mesh!, r.Mesh!.Version, r.Transform.LocalPosition, r.Transform.LocalRotation, r.Transform.LocalScale, r.SharedMaterial!.Color);

        public bool Matches(MeshRenderer r) =>
            r.Mesh == Mesh && r.Mesh.Version == Version && r.Transform.LocalPosition == Position
            && r.Transform.LocalRotation == Rotation && r.Transform.LocalScale == Scale;
    }
}

/// <summary>Sorts this frame's mesh renderers into batch groups and forgets groups that are gone.</summary>
public sealed class SiblingBatcher
{
    private const int ForgetAfterFrames = 120;
    // The groups a tower keeps at once: about 26 rings in view with two or three groups each, and
    // those broken lately. Made up front, so a first tower finds them ready.
    private const int GroupsMadeAhead = 160;
    // Rings that come into view together (a fast drop) merge over a few frames, not in one.
    private const int MostMergesPerFrame = 3;
    private readonly Dictionary<BatchKey, BatchGroup> _groups = new(2 * GroupsMadeAhead);
    private readonly List<BatchGroup> _active = new(GroupsMadeAhead);
    private readonly List<BatchKey> _stale = new(GroupsMadeAhead);
    private readonly Stack<BatchGroup> _spareGroups = new(GroupsMadeAhead);
    private readonly MergedMeshPool _meshes = new();
    private int _frame;

    public SiblingBatcher()
    {
        for (int i = 0; i < GroupsMadeAhead; i++) _spareGroups.Push(new BatchGroup(default, _meshes));
    }

    /// <summary>The groups that have members this frame, in the order first met.</summary>
    public List<BatchGroup> Active => _active;

    /// <summary>Where the merged meshes come from and go back to.</summary>
    public MergedMeshPool Meshes => _meshes;

    public void Begin()
    {
        _frame++;
        foreach (var g in _active) g.Members.Clear();
        _active.Clear();
    }

    public void Add(MeshRenderer renderer, Material material)
    {
        var key = BatchKey.Of(renderer, material);
        if (!_groups.TryGetValue(key, out var group))
        {
            if (_spareGroups.TryPop(out var spare)) spare.Rebind(key);
            group = spare ?? new BatchGroup(key, _meshes);
            _groups.Add(key, group);
        }
        if (group.LastSeenFrame != _frame)
        {
            group.LastSeenFrame = _frame;
            _active.Add(group);
        }
        group.Members.Add(renderer);
    }

    /// <summary>Time the last <see cref="End"/> took comparing and merging groups, in stopwatch ticks.</summary>
    public long MergeTicks { get; private set; }

    public void End()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int mergesLeft = MostMergesPerFrame;
        foreach (var g in _active)
            if (g.Members.Count > 1) g.Refresh(ref mergesLeft);
        MergeTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        if (_frame % 60 != 0) return;
        foreach (var (key, g) in _groups)
            if (_frame - g.LastSeenFrame > ForgetAfterFrames) _stale.Add(key);
        foreach (var key in _stale)
            if (_groups.Remove(key, out var gone))
            {
                gone.Retire();
                _spareGroups.Push(gone);
            }
        _stale.Clear();
    }
}

/// <summary>
/// Merged meshes no group needs any more, by size class. A ring's glass and obstacle groups change
/// size from ring to ring and a new tower brings sizes not seen before, so a mesh is made in a
/// size class (a power of two of vertices, with room for three indices per vertex) and serves
/// every group that fits it: the unused tail is folded onto the first vertex, where it draws
/// nothing. When its own class has none free, a group takes a free mesh of the next classes up
/// rather than a new one. Meshes can be made ahead (<see cref="Reserve"/>), so the first seconds of
/// the first tower allocate nothing either. The meshes of a class share one set of arrays: a mesh
/// is handed to the backend (<see cref="MeshChanged"/>) as soon as it is laid out, and only the
/// backend's copy has to last.
/// </summary>
public sealed class MergedMeshPool
{
    /// <summary>A ring's merged segments use about 2.7 indices per vertex.</summary>
    public const int IndicesPerVertex = 3;
    private const int SmallestShift = 4;
    private const int LargestShift = 16;
    // A group takes a free mesh at most this many classes above its own before a new one is made.
    private const int ClassesUpToBorrow = 2;
    private readonly Stack<Mesh>[] _free = new Stack<Mesh>[LargestShift + 1];
    private readonly int[] _made = new int[LargestShift + 1];
    private readonly Mesh?[] _firstOfClass = new Mesh?[LargestShift + 1];

    public MergedMeshPool()
    {
        for (int i = 0; i < _free.Length; i++) _free[i] = new Stack<Mesh>();
    }

    /// <summary>Called with every mesh the pool makes, so a backend can prepare it (its GPU buffers) once.</summary>
    public Action<Mesh>? MeshMade { get; set; }

    /// <summary>
    /// Called with a mesh as soon as it is made or laid out again: the next mesh of its class laid
    /// out writes over its arrays, so a backend takes the contents now.
    /// </summary>
    public Action<Mesh>? MeshChanged { get; set; }

    /// <summary>Marks a mesh laid out and hands it to the backend.</summary>
    public void LaidOut(Mesh mesh)
    {
        mesh.MarkChanged();
        MeshChanged?.Invoke(mesh);
    }

    /// <summary>Meshes made so far, over every class.</summary>
    public int MadeCount { get; private set; }

    /// <summary>A mesh with room for at least this many vertices and indices.</summary>
    public Mesh Take(int vertices, int indices)
    {
        int shift = Shift(vertices, indices);
        for (int s = shift; s <= Math.Min(LargestShift, shift + ClassesUpToBorrow); s++)
            if (_free[s].TryPop(out var mesh)) return mesh;
        return Make(shift);
    }

    public void Return(Mesh mesh) => _free[Shift(mesh.Positions.Length, 0)].Push(mesh);

    /// <summary>
    /// Makes meshes of the class that holds <paramref name="vertices"/>, at most <paramref name="budget"/>
    /// of them now, until the pool has made <paramref name="count"/> of that class; false while some are still to make.
    /// </summary>
    public bool Reserve(int vertices, int count, ref int budget)
    {
        int shift = Shift(vertices, 0);
        for (; budget > 0 && _made[shift] < count; budget--) _free[shift].Push(Make(shift));
        return _made[shift] >= count;
    }

    /// <summary>Folds everything past the used vertices and indices onto the first vertex: degenerate triangles, the bounds unchanged.</summary>
    public static void FoldTail(Mesh mesh, int vertices, int indices)
    {
        var anchor = vertices > 0 ? mesh.Positions[0] : Vector3.Zero;
        Array.Fill(mesh.Positions, anchor, vertices, mesh.Positions.Length - vertices);
        Array.Fill(mesh.Normals, Vector3.UnitY, vertices, mesh.Normals.Length - vertices);
        Array.Clear(mesh.Uvs, vertices, mesh.Uvs.Length - vertices);
        Array.Clear(mesh.Colors, vertices, mesh.Colors.Length - vertices);
        Array.Clear(mesh.Triangles, indices, mesh.Triangles.Length - indices);
    }

    private Mesh Make(int shift)
    {
        int vertices = Capacity(shift);
        var mesh = _firstOfClass[shift] is { } first
            ? new Mesh("Batch") { Positions = first.Positions, Normals = first.Normals, Uvs = first.Uvs, Colors = first.Colors, Triangles = first.Triangles }
            : new Mesh("Batch")
            {
                Positions = new Vector3[vertices], Normals = new Vector3[vertices], Uvs = new Vector2[vertices],
                Colors = new Color[vertices], Triangles = new int[vertices * IndicesPerVertex],
            };
        _firstOfClass[shift] ??= mesh;
        FoldTail(mesh, 0, 0);
        mesh.MarkChanged();
        _made[shift]++;
        MadeCount++;
        MeshMade?.Invoke(mesh);
        MeshChanged?.Invoke(mesh);
        return mesh;
    }

    private static int Capacity(int shift) => Math.Min(ushort.MaxValue, 1 << shift);

    private static int Shift(int vertices, int indices)
    {
        int needed = Math.Max(vertices, (indices + IndicesPerVertex - 1) / IndicesPerVertex);
        int shift = Math.Max(SmallestShift, BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, needed))));
        return Math.Min(LargestShift, shift);
    }
}
