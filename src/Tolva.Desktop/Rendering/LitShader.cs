using System.Numerics;
using Raylib_cs;

namespace Tolva.Desktop;

/// <summary>
/// One directional light fixed in the world plus an ambient term (<see cref="SceneLight"/>), with
/// a glossy highlight and a soft rim so glass reads as glass. Raylib binds mvp, matModel, matNormal, colDiffuse and
/// the vertex attributes by name; the rest are set here.
/// </summary>
public sealed class LitShader : IDisposable
{
    // Lighting is worked out per vertex: on a software renderer the cost of a frame is its
    // pixels, and the wedges are finely enough divided that per-pixel light would look the same.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float glossiness;
        uniform float emission;
        uniform float rimStrength;
        in vec2 vertexTexCoord;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toLight = -normalize(lightDirection);
            vec3 toEye = normalize(viewPosition - position);
            if (dot(n, toEye) < 0.0) n = -n;
            vec4 base = colDiffuse * vertexColor;
            float diffuse = max(dot(n, toLight), 0.0);
            float shininess = mix(4.0, 64.0, glossiness);
            float highlight = pow(max(dot(n, normalize(toLight + toEye)), 0.0), shininess) * glossiness;
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * rimStrength;
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse) + lightColor * highlight + rim * base.rgb;
            vec3 rgb = mix(lit, base.rgb, clamp(emission, 0.0, 1.0));
            fragColor = vec4(rgb, clamp(base.a + highlight * 0.5, 0.0, 1.0));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The lit colour times the material's texture, for surfaces with a pattern of their own.
    private const string TexturedFragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(fragColor.rgb * texel.rgb, fragColor.a * texel.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _glossiness;
    private readonly int _emission;

    /// <param name="textured">Multiply by the material's texture; without it the fragment stage only passes the colour on.</param>
    public LitShader(bool textured)
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, textured ? TexturedFragmentSource : VertexColorFragment.Source);
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _glossiness = Raylib.GetShaderLocation(Shader, "glossiness");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        SetLight(SceneLight.Direction, SceneLight.Color, SceneLight.Ambient);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "rimStrength"), SceneLight.Rim, ShaderUniformDataType.Float);
    }

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    private void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetViewPosition(Vector3 eye) => Raylib.SetShaderValue(Shader, _viewPosition, eye, ShaderUniformDataType.Vec3);

    public void SetSurface(float glossiness, float emission)
    {
        Raylib.SetShaderValue(Shader, _glossiness, glossiness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
