using Tolva.Engine;

namespace Tolva;

/// <summary>A switch drawn as two looks of which exactly one shows: <see cref="on"/> while the option is on, <see cref="off"/> while off.</summary>
public sealed class CustomToggle : Component
{
    [Authored] public SceneObject? on;
    [Authored] public SceneObject? off;

    public void Set(bool enabled)
    {
        on?.SetActive(enabled);
        off?.SetActive(!enabled);
    }
}
