using System.Numerics;

namespace Tolva.Engine;

/// <summary>
/// Root of an interface tree. Layout is in canvas units of a 1080x1920 reference screen,
/// scaled uniformly to fit the game view.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Higher canvases draw on top and receive pointers first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit for the current view.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Context.Input.ScreenSize;
            return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        }
    }

    /// <summary>The canvas size in canvas units; wider or taller than the reference when the view is.</summary>
    public Vector2 Size => Context.Input.ScreenSize / MathF.Max(0.0001f, ScaleFactor);

    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / MathF.Max(0.0001f, ScaleFactor);

    /// <summary>A canvas inside another is painted and hit as part of the outer one's tree.</summary>
    public bool IsNested => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is not null;

    internal override void Enlist(World world) => world.Enlist(this);
    internal override void Delist(World world) => world.Delist(this);
}

/// <summary>Fades and gates a subtree: alpha multiplies down, and it can stop pointers.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
