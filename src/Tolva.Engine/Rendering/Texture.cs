namespace Tolva.Engine;

/// <summary>
/// Image data for the backend: either a file (decoded by the backend) or RGBA8 pixels made in code.
/// Pixel rows run top to bottom.
/// </summary>
public sealed class Texture
{
    private Texture(string name) => Name = name;

    public string Name { get; }
    public string? FilePath { get; private init; }
    public byte[]? Pixels { get; private init; }
    public int Width { get; private init; }
    public int Height { get; private init; }
    public int Version { get; private set; }

    /// <summary>Repeats beyond its edges (a pattern laid over a surface) instead of stretching the edge pixels.</summary>
    public bool Tiled { get; private init; }

    public static Texture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path)) { FilePath = path };

    public static Texture FromPixels(string name, int width, int height, byte[] rgba, bool tiled = false)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        return new Texture(name) { Width = width, Height = height, Pixels = rgba, Tiled = tiled };
    }

    public void MarkChanged() => Version++;
}

/// <summary>A texture, or a rectangle of one, drawn as a 2D image.</summary>
public sealed class Sprite(string name, Texture texture)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;

    /// <summary>Part of the texture in normalised coordinates (x, y, width, height), top-left origin.</summary>
    public (float X, float Y, float W, float H) Region { get; init; } = (0, 0, 1, 1);

    /// <summary>Edges kept unstretched when drawn sliced, in texture pixels (left, top, right, bottom).</summary>
    public (int L, int T, int R, int B) Border { get; init; }

    public override string ToString() => Name;
}
