using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>What a batch shares: the parent its members sit under, how they look and where they sort.</summary>
public readonly record struct BatchKey(Transform Parent, ShaderKind Shader, Color Color, Texture? Texture, bool Transparent, float Glossiness, float Emission, int SortOrder)
{
    public static BatchKey Of(MeshRenderer r, Material m) =>
        new(r.Transform.Parent!, m.Shader, m.Color, m.Texture, m.Transparent, m.Glossiness, m.Emission, r.SortOrder);
}

/// <summary>
/// Sibling meshes that look the same (the segments of a ring) merged into one mesh in their
/// parent's space and drawn with one call. A group is merged only after its members have kept
/// their places for a few frames; while they move (a ring breaking apart) they are drawn one by one.
/// </summary>
public sealed class BatchGroup
{
    private const int StableFramesBeforeMerge = 3;
    private readonly List<MeshRenderer> _merged = new();
    private readonly List<Placement> _mergedPlacements = new();
    private int _stableFrames;

    public BatchGroup(BatchKey key) => Key = key;

    public BatchKey Key { get; }
    public List<MeshRenderer> Members { get; } = new();
    public Mesh? Merged { get; private set; }
    public int LastSeenFrame { get; set; }

    /// <summary>True when the merged mesh shows the members exactly as they are this frame.</summary>
    public bool IsMerged { get; private set; }

    public MeshRenderer First => Members[0];
    public Material Material => First.SharedMaterial!;

    /// <summary>Compares this frame's members with the merged ones; merges again once they have settled.</summary>
    public void Refresh()
    {
        if (SameAsMerged())
        {
            IsMerged = Merged is not null;
            if (IsMerged) return;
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

    private void Remember()
    {
        _merged.Clear();
        _mergedPlacements.Clear();
        foreach (var m in Members)
        {
            _merged.Add(m);
            _mergedPlacements.Add(Placement.Of(m));
        }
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
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = new Color[vertices];
        var triangles = new int[indices];
        bool anyColors = false;
        int v = 0, t = 0;
        foreach (var m in _merged)
        {
            var mesh = m.Mesh!;
            var local = m.Transform.LocalMatrix;
            var normalMatrix = Matrix4x4.Invert(local, out var inverse) ? Matrix4x4.Transpose(inverse) : local;
            bool hasNormals = mesh.Normals.Length == mesh.Positions.Length;
            bool hasColors = mesh.Colors.Length == mesh.Positions.Length;
            bool hasUvs = mesh.Uvs.Length == mesh.Positions.Length;
            anyColors |= hasColors;
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                positions[v + i] = Vector3.Transform(mesh.Positions[i], local);
                var n = hasNormals ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
                normals[v + i] = n == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n);
                colors[v + i] = hasColors ? mesh.Colors[i] : Color.White;
                if (hasUvs) uvs[v + i] = mesh.Uvs[i];
            }
            for (int i = 0; i < mesh.Triangles.Length; i++) triangles[t + i] = mesh.Triangles[i] + v;
            v += mesh.Positions.Length;
            t += mesh.Triangles.Length;
        }
        var merged = new Mesh("Batch of " + Key.Parent.SceneObject.Name)
        {
            Positions = positions, Normals = normals, Uvs = uvs, Colors = anyColors ? colors : [], Triangles = triangles,
        };
        merged.MarkChanged();
        Merged = merged;
        return true;
    }

    /// <summary>Where a member sat and which version of its mesh it had when merged.</summary>
    private readonly record struct Placement(Mesh Mesh, int Version, Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public static Placement Of(MeshRenderer r) =>
            new(r.Mesh!, r.Mesh!.Version, r.Transform.LocalPosition, r.Transform.LocalRotation, r.Transform.LocalScale);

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
            group = new BatchGroup(key);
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
        foreach (var key in _stale) _groups.Remove(key);
        _stale.Clear();
    }
}
