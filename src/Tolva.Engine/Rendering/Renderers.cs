using System.Numerics;

namespace Tolva.Engine;

/// <summary>Base of everything the backend draws in the 3D view.</summary>
public abstract class Renderer : Component
{
    private Material? _material;
    private bool _ownsMaterial;

    public Material? SharedMaterial
    {
        get => _material;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>The renderer's own copy of its material, made on first access, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (_material is null) { _material = new Material("Default"); _ownsMaterial = true; }
            else if (!_ownsMaterial) { _material = _material.Clone(); _ownsMaterial = true; }
            return _material;
        }
        set { _material = value; _ownsMaterial = true; }
    }

    public bool Visible { get; set; } = true;

    /// <summary>Higher draws later among transparent renderers.</summary>
    public int SortOrder { get; set; }
}

public sealed class MeshRenderer : Renderer
{
    internal override void Enlist(World world) => world.Enlist(this);
    internal override void Delist(World world) => world.Delist(this);

    public Mesh? Mesh { get; set; }
}

public sealed class SpriteRenderer : Renderer
{
    internal override void Enlist(World world) => world.Enlist(this);
    internal override void Delist(World world) => world.Delist(this);

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
}
