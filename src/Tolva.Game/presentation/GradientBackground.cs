using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The backdrop behind the play field: a far quad with a vertical two-colour gradient that fills
/// the view, and two bands nearer the camera that repeat the gradient's colours over the top of
/// the view (the upper one opaque, the lower one fading out), so the tower's far top melts into
/// the sky. Our cameras look down their local −Z, so the quads sit at negative local z; their
/// depth scale is 1 rather than 0 so that lighting maths never meets a flat matrix.
/// </summary>
public class GradientBackground : Component
{
    public const int BackgroundRenderLayer = 8;

    /// <summary>Backdrop shown before the first theme: bottom colour, then top colour.</summary>
    public Color[] gradient = [new Color(0.16f, 0.2f, 0.36f), new Color(0.45f, 0.55f, 0.8f)];
    public float distance = 15f;
    public float begin = 0.125f;
    public float end = 0.25f;
    public ShaderKind shaderVertexColorCamera = ShaderKind.UnlitVertexColor;

    public SceneObject? bgObj, fogObj1, fogObj2;
    private Camera? _camera;
    private float _cacheFieldOfView;
    private int _cacheCameraWidth, _cacheCameraHeight;

    protected override void OnEnabled() => CreateOrGetBackgroundObject(gradient[0], gradient[1]);

    public void UpdateGradient(Color color1, Color color2) => CreateOrGetBackgroundObject(color1, color2);

    /// <summary>The colours at the top and the bottom of the view, for what stands beside it (a wide window's bars).</summary>
    public Color TopColor { get; private set; }
    public Color BottomColor { get; private set; }

    public void CreateOrGetBackgroundObject(Color color1, Color color2)
    {
        BottomColor = color1;
        TopColor = color2;
        _camera = GetComponent<Camera>();
        bgObj ??= CreateGradientObject(100, shaderVertexColorCamera);
        SetMesh(bgObj, CreateMesh(color1, color2));

        // The bands blend over what lies behind them.
        fogObj1 ??= CreateGradientObject(distance, ShaderKind.UnlitVertexColor, transparent: true);
        var opaque1 = color1.WithAlpha(1);
        var opaque2 = color2.WithAlpha(1);
        var endColor = Color.Lerp(opaque2, opaque1, end);
        var beginColor = Color.Lerp(opaque2, opaque1, begin);
        SetMesh(fogObj1, CreateMesh(endColor.WithAlpha(0), beginColor));

        fogObj2 ??= CreateGradientObject(distance, ShaderKind.UnlitVertexColor, transparent: true);
        SetMesh(fogObj2, CreateMesh(beginColor, opaque2));
        SetMeshLocalScale();
    }

    /// <summary>
    /// A unit quad, bottom edge color1, top edge color2. Its normals point along +Z and its
    /// triangles wind counter-clockwise seen from +Z, so it faces our camera from in front of it.
    /// </summary>
    public Mesh CreateMesh(Color color1, Color color2) => new("GradientQuad")
    {
        Positions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Uvs = [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero],
        Colors = [color1, color1, color2, color2],
    };

    public SceneObject CreateGradientObject(float distanceFromCamera, ShaderKind shader, bool transparent = false)
    {
        var obj = new SceneObject("GradientBackgroundObject", SceneObject) { RenderLayer = BackgroundRenderLayer };
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalPosition = new Vector3(0, 0, -distanceFromCamera);
        var renderer = obj.AddComponent<MeshRenderer>();
        CreateMeshRenderer(obj.Transform);
        renderer.SharedMaterial = new Material("GradientBackground", shader) { Transparent = transparent, Glossiness = 0 };
        return obj;
    }

    /// <summary>Sets up the renderer of the given object (or of this one); the backdrop draws behind the play field.</summary>
    public virtual void CreateMeshRenderer(Transform? target = null)
    {
        var renderer = (target?.SceneObject ?? SceneObject).GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.SortOrder = -100;
    }

    /// <summary>Sizes the far quad to fill the view and lays the two bands over its top.</summary>
    public void SetMeshLocalScale()
    {
        if (_camera is null || bgObj is null || fogObj1 is null || fogObj2 is null) return;
        var screen = Context.Input.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float tanHalf = MathF.Tan(_camera.FieldOfView / 2 * 0.017453292f);

        float h = 2 * MathF.Abs(bgObj.Transform.LocalPosition.Z) * tanHalf;
        bgObj.Transform.LocalScale = new Vector3(h * aspect, h, 1);

        var fogPosition = fogObj1.Transform.LocalPosition;
        float hf = 2 * MathF.Abs(fogPosition.Z) * tanHalf;
        fogObj1.Transform.LocalScale = new Vector3(hf * aspect, hf * (end - begin), 1);
        fogObj1.Transform.LocalPosition = fogPosition with { Y = hf * (1 - end - begin) * 0.5f };
        fogObj2.Transform.LocalScale = new Vector3(hf * aspect, hf * begin, 1);
        fogObj2.Transform.LocalPosition = new Vector3(fogPosition.X, (hf - hf * begin) * 0.5f, fogPosition.Z);

        _cacheFieldOfView = _camera.FieldOfView;
        _cacheCameraWidth = (int)screen.X;
        _cacheCameraHeight = (int)screen.Y;
    }

    protected override void OnUpdate()
    {
        if (_camera is null) return;
        var screen = Context.Input.ScreenSize;
        if (MathF.Abs(_camera.FieldOfView - _cacheFieldOfView) > 0.01f || (int)screen.X != _cacheCameraWidth || (int)screen.Y != _cacheCameraHeight)
            SetMeshLocalScale();
    }

    private static void SetMesh(SceneObject obj, Mesh mesh) => obj.GetComponent<MeshRenderer>()!.Mesh = mesh;
}
