using Tolva.Engine;

namespace Tolva;

/// <summary>A small fill bar carried by the gun; the gun hides it and drives it no further.</summary>
public sealed class OverheatBarObject : Component
{
    public bool fullCharge;
    [Authored] public Image? imgFill;
    [Authored] public SceneObject? vfxFull;

    public void SetValue(float val)
    {
        if (imgFill is not null) imgFill.FillAmount = Math.Clamp(val, 0f, 1f);
        if (val < 1) return;
        fullCharge = true;
        vfxFull?.SetActive(true);
    }

    public void SuperCombo(bool value)
    {
        if (imgFill is not null) imgFill.Color = value ? new Color(1, 0, 0) : Color.White;
    }
}
