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
    private readonly List<MeshRenderer> _merged = new();
    private readonly List<Placement> _mergedPlacements = new();
    private readonly MergedMeshPool _meshes;
    private int _stableFrames;

    public BatchGroup(BatchKey key, MergedMeshPool meshes)
    {
        Key = key;
        _meshes = meshes;
    }

    public BatchKey Key { get; private set; }
    public List<MeshRenderer> Members { get; } = new();
    public Mesh? Merged { get; private set; }

    /// <summary>The members' shading with a white colour: their own colours are in the vertices.</summary>
    public Material? DrawMaterial { get; private set; }
    public int LastSeenFrame { get; set; }

    /// <summary>True when the merged mesh shows the members exactly as they are this frame.</summary>
    public bool IsMerged { get; private set; }

    public MeshRenderer First => Members[0];

    /// <summary>The material of one member, for drawing the members one by one.</summary>
    public Material Material => First.SharedMaterial!;

    /// <summary>
    /// Makes a forgotten group serve another parent. Its merged mesh and draw material are kept
    /// for reuse, so the rings that keep coming into view while a tower is smashed cost nothing.
    /// </summary>
    public void Rebind(BatchKey key)
    {
        Key = key;
        Members.Clear();
        _merged.Clear();
        _mergedPlacements.Clear();
        GiveBackMerged();
        IsMerged = false;
        _stableFrames = 0;
        LastSeenFrame = 0;
    }

    /// <summary>Compares this frame's members with the merged ones; merges again once they have settled.</summary>
    public void Refresh()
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
        if (++_stableFrames < StableFramesBeforeMerge) return;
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

    /// <summary>Writes the members' current colours into the merged mesh, which is then uploaded again.</summary>
    private void Repaint()
    {
        var colors = Merged!.Colors;
        int v = 0;
        for (int k = 0; k < _merged.Count; k++)
        {
            var m = _merged[k];
            var tint = m.SharedMaterial!.Color;
            _mergedPlacements[k] = _mergedPlacements[k] with { Color = tint };
            var mesh = m.Mesh!;
            bool hasColors = mesh.Colors.Length == mesh.Positions.Length;
            for (int i = 0; i < mesh.Positions.Length; i++) colors[v + i] = (hasColors ? mesh.Colors[i] : Color.White) * tint;
            v += mesh.Positions.Length;
        }
        Merged.MarkChanged();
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
            indices += m.Mesh.Triangles.Length;
        }
        if (vertices > ushort.MaxValue) return false;
        // Members changed since the last merge gave that mesh back; take one of the right size.
        var mesh = _meshes.Take(vertices, indices);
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
            for (int i = 0; i < source.Triangles.Length; i++) mesh.Triangles[t + i] = source.Triangles[i] + v;
            v += source.Positions.Length;
            t += source.Triangles.Length;
        }
        MergedMeshPool.FoldTail(mesh, v, t);
        mesh.MarkChanged();
        Merged = mesh;
        var shading = First.SharedMaterial!;
        DrawMaterial ??= new Material("Batch");
        DrawMaterial.Shader = shading.Shader;
        DrawMaterial.Texture = shading.Texture;
        DrawMaterial.Transparent = shading.Transparent;
        DrawMaterial.Glossiness = shading.Glossiness;
        DrawMaterial.Emission = shading.Emission;
        DrawMaterial.Color = Color.White;
        return true;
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
    private readonly Dictionary<BatchKey, BatchGroup> _groups = new();
    private readonly List<BatchGroup> _active = new();
    private readonly List<BatchKey> _stale = new();
    private readonly Stack<BatchGroup> _spareGroups = new();
    private readonly MergedMeshPool _meshes = new();
    private int _frame;

    /// <summary>The groups that have members this frame, in the order first met.</summary>
    public List<BatchGroup> Active => _active;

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

    public void End()
    {
        foreach (var g in _active)
            if (g.Members.Count > 1) g.Refresh();
        if (_frame % 60 != 0) return;
        foreach (var (key, g) in _groups)
            if (_frame - g.LastSeenFrame > ForgetAfterFrames) _stale.Add(key);
        foreach (var key in _stale)
            if (_groups.Remove(key, out var gone)) _spareGroups.Push(gone);
        _stale.Clear();
    }
}

/// <summary>
/// Merged meshes no group needs any more, by size class. A ring's glass and obstacle groups change
/// size from ring to ring and a new tower brings sizes not seen before, so a mesh is made in a
/// size class (a power of two of vertices and of indices) and serves every group that fits it:
/// the unused tail is folded onto the first vertex, where it draws nothing. The pool soon holds
/// every class a level needs, and smashing a tower, the first seconds of the next included,
/// then allocates nothing.
/// </summary>
public sealed class MergedMeshPool
{
    private const int SmallestClass = 16;
    private readonly Dictionary<(int vertices, int indices), Stack<Mesh>> _free = new();

    /// <summary>A mesh with room for at least this many vertices and indices.</summary>
    public Mesh Take(int vertices, int indices)
    {
        var size = (SizeClass(vertices, ushort.MaxValue), SizeClass(indices, int.MaxValue));
        if (_free.TryGetValue(size, out var stack) && stack.TryPop(out var mesh)) return mesh;
        return new Mesh("Batch")
        {
            Positions = new Vector3[size.Item1], Normals = new Vector3[size.Item1], Uvs = new Vector2[size.Item1],
            Colors = new Color[size.Item1], Triangles = new int[size.Item2],
        };
    }

    public void Return(Mesh mesh)
    {
        var size = (mesh.Positions.Length, mesh.Triangles.Length);
        if (!_free.TryGetValue(size, out var stack)) _free[size] = stack = new Stack<Mesh>();
        stack.Push(mesh);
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

    private static int SizeClass(int count, int most) =>
        (int)Math.Min(most, Math.Max(SmallestClass, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count)));
}
