using System.Numerics;

namespace Tolva.Engine;

/// <summary>A perspective camera; it looks down its local -Z axis with +Y up.</summary>
public sealed class Camera : Component
{
    internal override void Enlist(World world) => world.Enlist(this);
    internal override void Delist(World world) => world.Delist(this);

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Offset added to the view for effects such as a shake; not part of the transform.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>The first enabled camera of the loaded scenes (the first to be enabled).</summary>
    public static Camera? Main => EngineContext.HasCurrent && EngineContext.Current.World.Enlisted<Camera>() is { Count: > 0 } cameras ? cameras[0] : null;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var eye = Transform.Position + ShakeOffset;
            return Matrix4x4.CreateLookAt(eye, eye + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, Near, Far);
}

/// <summary>
/// A stand-in for an animation state machine: float and trigger parameters read by a
/// code-defined animation each frame.
/// </summary>
public sealed class Animator : Component
{
    // Sized when the animator is made: their tables would otherwise be made at the first parameter
    // set, in play (the gun's first shot).
    private const int ParametersAhead = 4;
    private readonly Dictionary<string, float> _floats = new(ParametersAhead, StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(ParametersAhead, StringComparer.Ordinal);

    /// <summary>Runs every frame with this animator; reads parameters and moves the rig.</summary>
    public Action<Animator, float>? Animation { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True once per trigger set; the animation consumes it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    protected override void OnUpdate() => Animation?.Invoke(this, Context.Clock.DeltaTime);
}
