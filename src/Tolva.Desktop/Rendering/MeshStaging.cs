using System.Numerics;
using System.Runtime.InteropServices;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>
/// One set of vertex arrays in raylib's layout that every mesh goes to the GPU through. It grows
/// to the largest mesh sent and stays that size, so uploads in play allocate nothing.
/// </summary>
public sealed unsafe class MeshStaging : IDisposable
{
    // A ring's merged segments fit, so the first tower does not grow it.
    private const int VerticesMadeAhead = 4096;
    private int _vertexCapacity;
    private int _indexCapacity;

    public MeshStaging() => Grow(VerticesMadeAhead, VerticesMadeAhead * 3);

    public float* Vertices { get; private set; }
    public float* Normals { get; private set; }
    public float* TexCoords { get; private set; }
    public byte* Colors { get; private set; }
    public ushort* Indices { get; private set; }

    /// <summary>Copies the first vertices and indices of an engine mesh; missing normals point up, missing UVs are zero.</summary>
    public void Fill(Mesh source, int vertices, int indices, bool withColors)
    {
        Grow(vertices, indices);
        bool hasNormals = source.Normals.Length == source.Positions.Length;
        bool hasUvs = source.Uvs.Length == source.Positions.Length;
        for (int i = 0; i < vertices; i++)
        {
            var p = source.Positions[i];
            Vertices[i * 3] = p.X; Vertices[i * 3 + 1] = p.Y; Vertices[i * 3 + 2] = p.Z;
            var n = hasNormals ? source.Normals[i] : Vector3.UnitY;
            Normals[i * 3] = n.X; Normals[i * 3 + 1] = n.Y; Normals[i * 3 + 2] = n.Z;
            var uv = hasUvs ? source.Uvs[i] : Vector2.Zero;
            TexCoords[i * 2] = uv.X; TexCoords[i * 2 + 1] = uv.Y;
            if (withColors)
            {
                var c = ColorConvert.ToRaylib(source.Colors[i]);
                Colors[i * 4] = c.R; Colors[i * 4 + 1] = c.G; Colors[i * 4 + 2] = c.B; Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < indices; i++) Indices[i] = (ushort)source.Triangles[i];
    }

    private void Grow(int vertices, int indices)
    {
        if (vertices > _vertexCapacity)
        {
            _vertexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)vertices);
            Vertices = (float*)NativeMemory.Realloc(Vertices, (nuint)(_vertexCapacity * 3 * sizeof(float)));
            Normals = (float*)NativeMemory.Realloc(Normals, (nuint)(_vertexCapacity * 3 * sizeof(float)));
            TexCoords = (float*)NativeMemory.Realloc(TexCoords, (nuint)(_vertexCapacity * 2 * sizeof(float)));
            Colors = (byte*)NativeMemory.Realloc(Colors, (nuint)(_vertexCapacity * 4));
        }
        if (indices > _indexCapacity)
        {
            _indexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)indices);
            Indices = (ushort*)NativeMemory.Realloc(Indices, (nuint)(_indexCapacity * sizeof(ushort)));
        }
    }

    public void Dispose()
    {
        NativeMemory.Free(Vertices);
        NativeMemory.Free(Normals);
        NativeMemory.Free(TexCoords);
        NativeMemory.Free(Colors);
        NativeMemory.Free(Indices);
        Vertices = Normals = TexCoords = null;
        Colors = null;
        Indices = null;
        _vertexCapacity = _indexCapacity = 0;
    }
}
