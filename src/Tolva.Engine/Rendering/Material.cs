namespace Tolva.Engine;

public enum ShaderKind
{
    /// <summary>Lit by the scene's directional light and ambient term.</summary>
    Lit,
    /// <summary>Vertex colours times the material colour, no lighting (backdrops).</summary>
    UnlitVertexColor,
    /// <summary>Textured, tinted, unlit (sprites, particles).</summary>
    Sprite,
    /// <summary>Like Sprite but added onto what is behind (glows).</summary>
    Additive,
}

/// <summary>How a surface is drawn. Renderers share materials unless they ask for their own copy.</summary>
public sealed class Material(string name, ShaderKind shader = ShaderKind.Lit)
{
    public string Name { get; set; } = name;
    public ShaderKind Shader { get; set; } = shader;
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Drawn after opaque geometry, back to front, with alpha blending.</summary>
    public bool Transparent { get; set; }

    /// <summary>0 = matte, 1 = mirror-like highlight.</summary>
    public float Glossiness { get; set; } = 0.5f;

    /// <summary>Light the material gives off regardless of the scene light, 0..1.</summary>
    public float Emission { get; set; }

    public Material Clone(string? newName = null) => new(newName ?? Name + " (Instance)", Shader)
    {
        Color = Color, Texture = Texture, Transparent = Transparent, Glossiness = Glossiness, Emission = Emission,
    };

    public override string ToString() => Name;
}
