using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>One segment of a ring: glass breaks the ring, an obstacle stops the run.</summary>
public sealed class Fragment : Component
{
    public const string GlassMaterialPath = "Materials/Glass";
    public const string ObstacleMaterialPath = "Materials/Obstacle";

    public FragmentType Type;

    // Kept across towers so that tinting a reused segment's glass makes no new material.
    private Material? _tint;

    public float Angle { get; set; }

    public void SetType(FragmentType type)
    {
        Type = type;
        UpdatePreview();
    }

    /// <summary>Shows the shared material of the segment's kind.</summary>
    public void UpdatePreview()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) return;
        renderer.SharedMaterial = Context.Resources.Load<Material>(Type == FragmentType.Glass ? GlassMaterialPath : ObstacleMaterialPath);
    }

    /// <summary>The segment's glass on its own material, the shared glass in <paramref name="color"/> (its transparency kept).</summary>
    public void Tint(Color color)
    {
        if (GetComponent<MeshRenderer>() is not { } renderer) return;
        var shared = Context.Resources.Load<Material>(GlassMaterialPath);
        if (shared is null) { renderer.Material.Color = color.WithAlpha(renderer.Material.Color.A); return; }
        var tint = KeepTintReady(shared);
        tint.Shader = shared.Shader;
        tint.Texture = shared.Texture;
        tint.Transparent = shared.Transparent;
        tint.Glossiness = shared.Glossiness;
        tint.Emission = shared.Emission;
        tint.Color = color.WithAlpha(shared.Color.A);
        renderer.Material = tint;
    }

    /// <summary>
    /// Makes the segment's own glass material now, for a segment the pool keeps: rings come into
    /// view in play, where tinting their glass must make nothing.
    /// </summary>
    internal Material KeepTintReady(Material shared) => _tint ??= new Material(TintName.Of(shared), shared.Shader);

    /// <summary>The name of a tint of a shared material, made once for all the segments tinting it.</summary>
    private sealed record TintName(string Shared, string Tint)
    {
        // Replaced whole, so a reader on another engine's thread never sees half of one.
        private static TintName? _last;

        public static string Of(Material shared)
        {
            var last = _last;
            if (last is not null && ReferenceEquals(last.Shared, shared.Name)) return last.Tint;
            _last = last = new TintName(shared.Name, shared.Name + " (Instance)");
            return last.Tint;
        }
    }

    /// <summary>Takes the name, mesh, material and body of <paramref name="look"/>, a segment fresh from its template; at rest, unbroken, an obstacle.</summary>
    internal void Dress(Fragment look)
    {
        SceneObject.Name = look.SceneObject.Name;
        Type = look.Type;
        Angle = look.Angle;
        var transform = Transform;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
        var renderer = GetComponent<MeshRenderer>()!;
        var lookRenderer = look.GetComponent<MeshRenderer>()!;
        renderer.Mesh = lookRenderer.Mesh;
        renderer.SharedMaterial = lookRenderer.SharedMaterial;
        renderer.Visible = lookRenderer.Visible;
        renderer.SortOrder = lookRenderer.SortOrder;
        var body = GetComponent<Rigidbody>()!;
        var lookBody = look.GetComponent<Rigidbody>()!;
        body.IsKinematic = lookBody.IsKinematic;
        body.UseGravity = lookBody.UseGravity;
        body.Mass = lookBody.Mass;
        body.Inertia = lookBody.Inertia;
        body.Drag = lookBody.Drag;
        body.AngularDrag = lookBody.AngularDrag;
        body.CenterOfMass = lookBody.CenterOfMass;
        body.MaxAngularVelocity = lookBody.MaxAngularVelocity;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Drops what its tower gave it: the solid shape a bouncing actor asked for.</summary>
    internal void Undress()
    {
        if (GetComponent<MeshCollider>() is { } collider) SceneObject.Destroy(collider);
    }
}
