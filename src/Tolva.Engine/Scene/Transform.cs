using System.Numerics;

namespace Tolva.Engine;

/// <summary>
/// Placement of a scene object. Right-handed, +Y up. Euler angles are degrees applied
/// Z first, then X, then Y (so a yaw about Y is always the outermost turn); reading them
/// back gives each angle in 0..360.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects (a ring's segments) never have one.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World placement cached until this transform or an ancestor changes. A dirty node's
    // descendants are always dirty too, so a clean node's whole parent chain is clean.
    private bool _worldDirty = true;
    /// <summary>
    /// Separate from _worldDirty so the matrix inversion waits until someone asks for it. Whenever
    /// _worldDirty is set this is set too, but RefreshWorld clears only the other flag.
    /// </summary>
    private bool _worldToLocalDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _lossyScale;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => _children is { } children ? children[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? [];

    /// <summary>Makes room for <paramref name="count"/> children at once, for a parent about to be given many.</summary>
    public void ReserveChildren(int count) => (_children ??= new List<Transform>(count)).EnsureCapacity(count);

    private List<Transform> ChildList => _children ??= new List<Transform>();

    public Vector3 LocalPosition { get => _localPosition; set => SetLocal(ref _localPosition, value); }

    public Quaternion LocalRotation { get => _localRotation; set => SetLocal(ref _localRotation, Quaternion.Normalize(value)); }

    public Vector3 LocalScale { get => _localScale; set => SetLocal(ref _localScale, value); }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => SetLocal(ref _localRotation, EulerMath.FromEuler(value));
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get { RefreshWorld(); return _position; }
        // Reading Parent.WorldToLocal refreshes the parent chain first, so the conversion uses
        // current ancestor placement.
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { RefreshWorld(); return _rotation; }
        // World rotation is parent * local, so the local part is inverse(parent) * world.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Scale of the whole chain, ignoring skew; good enough for uniform or axis-aligned scales.</summary>
    public Vector3 LossyScale { get { RefreshWorld(); return _lossyScale; } }

    /// <summary>Row-vector matrix (System.Numerics convention): scale, then rotate, then move.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // The product scale × rotation × translation, built in place: each rotation row scaled, the move as the last row.
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            m.M11 *= _localScale.X; m.M12 *= _localScale.X; m.M13 *= _localScale.X;
            m.M21 *= _localScale.Y; m.M22 *= _localScale.Y; m.M23 *= _localScale.Y;
            m.M31 *= _localScale.Z; m.M32 *= _localScale.Z; m.M33 *= _localScale.Z;
            m.Translation = _localPosition;
            return m;
        }
    }

    public Matrix4x4 LocalToWorld { get { RefreshWorld(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            RefreshWorld();
            if (_worldToLocalDirty)
            {
                // A zero scale on any axis in the chain makes the matrix singular. Identity then
                // stands in, so InverseTransformPoint returns its input unchanged.
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
                _worldToLocalDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Forward is -Z, turned by rotation alone, so scale does not alter its length. A yaw of 90
    /// gives about (-1, 0, 0).
    /// </summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// The new turn is multiplied on the right, so it acts about the object's own axes, before the
    /// existing rotation.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    // A local value that really changes makes this transform's and its descendants' world placement stale.
    private void SetLocal<T>(ref T field, T value) where T : struct, IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        MarkWorldDirty();
    }

    private void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = _worldToLocalDirty = true;
        if (_children is not { } children) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    private void RefreshWorld()
    {
        if (!_worldDirty) return;
        if (Parent is null)
        {
            _localToWorld = LocalMatrix;
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var parent = Parent;
            parent.RefreshWorld();
            // Matrices compose left to right (local, then parent), while quaternions compose right
            // to left, hence the opposite operand order two lines below.
            _localToWorld = LocalMatrix * parent._localToWorld;
            _position = Vector3.Transform(_localPosition, parent._localToWorld);
            // Normalizing at each level keeps rounding error from building up down a deep chain.
            _rotation = Quaternion.Normalize(parent._rotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }

    public int SiblingIndex
    {
        get => Parent?._children!.IndexOf(this) ?? SceneObject.RootIndex;
        set
        {
            if (Parent is null) { SceneObject.SetRootIndex(value); return; }
            var list = Parent._children!;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the object stays where it is on screen.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        // Only a move that keeps the world placement reads it: reading it works out the whole parent chain.
        var (worldPos, worldRot, worldScale) = keepWorld ? (Position, Rotation, LossyScale) : default;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null) SceneObject.DetachFromRoots();
        else Parent._children!.Remove(this);
        Parent = parent;
        MarkWorldDirty();
        if (parent is null) SceneObject.AttachToRoots(SceneObject.Scene);
        else
        {
            parent.ChildList.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene ?? SceneObject.Context.World.ActiveScene);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public Transform? Find(string name)
    {
        if (_children is not { } children) return null;
        foreach (var child in children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    /// <summary>A new object's first placement, under <paramref name="parent"/>: it has no children or components yet, so nothing else can change.</summary>
    internal void AttachNew(Transform parent)
    {
        Parent = parent;
        parent.ChildList.Add(this);
    }

    internal void RemoveChildForDestroy(Transform child) => _children?.Remove(child);
}

public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rad);

    /// <summary>
    /// Rebuilds the rotation matrix entries it needs and solves them for Y * X * Z. Different
    /// angles can describe one rotation, so input may not come back as given: (100, 0, 0) reads as
    /// about (80, 180, 180).
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float r00 = 1 - 2 * (yy + zz);
        float r02 = 2 * (q.X * q.Z + q.W * q.Y);
        float r10 = 2 * (q.X * q.Y + q.W * q.Z);
        float r11 = 1 - 2 * (xx + zz);
        float r12 = 2 * (q.Y * q.Z - q.W * q.X);
        float r20 = 2 * (q.X * q.Z - q.W * q.Y);
        float r22 = 1 - 2 * (xx + yy);

        // Rounding can push the sine just past 1, where Asin would return NaN.
        float sinX = Math.Clamp(-r12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Within about 0.26 degrees of X = ±90, Y and Z turn about the same axis and cannot be
            // separated. Z is set to 0 and Y takes the whole turn: (90, 30, 10) reads as about
            // (90, 20, 0).
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    /// <summary>Brings an angle into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var w = degrees % 360f;
        if (w < 0) w += 360f;
        // A tiny negative such as -0.00001 rounds to exactly 360 after the addition, which would
        // break the half-open range.
        return w >= 360f ? 0f : w;
    }
}
