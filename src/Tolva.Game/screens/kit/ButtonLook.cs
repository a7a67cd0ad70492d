using Tolva.Engine;

namespace Tolva;

/// <summary>A button that cannot be pressed looks faded, so the player sees why a tap does nothing.</summary>
public static class ButtonLook
{
    public const float DisabledAlpha = 0.45f;

    public static void SetClickable(this Button button, bool clickable)
    {
        button.Interactable = clickable;
        var group = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        group.Alpha = clickable ? 1f : DisabledAlpha;
    }
}
