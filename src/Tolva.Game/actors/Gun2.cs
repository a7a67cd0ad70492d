using Tolva.Engine;

namespace Tolva;

/// <summary>A spinning decoration that wears the theme's accent on several parts.</summary>
public sealed class Gun2 : GunRotation
{
    /// <summary>The parts that take the accent colour (authored).</summary>
    [Authored] public MeshRenderer[] renderers = [];

    public override void SetColor(Color color)
    {
        foreach (var renderer in renderers) renderer.Material.Color = color;
    }
}
