using Tolva.Engine;

namespace Tolva;

/// <summary>A spinning decoration that wears the theme's accent on one part.</summary>
public sealed class Gun1 : GunRotation
{
    /// <summary>The part that takes the accent colour (authored).</summary>
    [Authored] public MeshRenderer? meshRenderer;

    public override void SetColor(Color color)
    {
        if (meshRenderer is not null) meshRenderer.Material.Color = color;
    }
}
