using Tolva.Engine;

namespace Tolva;

/// <summary>One segment of a ring: glass breaks the ring, an obstacle stops the run.</summary>
public sealed class Fragment : Component
{
    public const string GlassMaterialPath = "Materials/Glass";
    public const string ObstacleMaterialPath = "Materials/Obstacle";

    public FragmentType Type;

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
}
