using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// Vertex colour times the material colour, with no texture lookup: backdrops cover the whole
/// view, and sampling a white texture for every one of those pixels is wasted work.
/// </summary>
public sealed class VertexColorShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public VertexColorShader() => Shader = Raylib.LoadShaderFromMemory(VertexSource, VertexColorFragment.Source);

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
