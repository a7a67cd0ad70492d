using Tolva.Engine;

namespace Tolva;

/// <summary>The colours the turret skins are made of, so that metals match from one skin to the next.</summary>
public static class SkinPalette
{
    public static readonly Color DarkMetal = new(0.16f, 0.18f, 0.22f);
    public static readonly Color LightMetal = new(0.86f, 0.89f, 0.93f);
    public static readonly Color Gunmetal = new(0.36f, 0.39f, 0.45f);
    public static readonly Color Iron = new(0.2f, 0.17f, 0.16f);
    public static readonly Color Ice = new(0.8f, 0.94f, 1f);
    public static readonly Color DeepIce = new(0.42f, 0.72f, 0.95f);
    public static readonly Color Gold = new(1f, 0.76f, 0.26f);
    public static readonly Color GlossBlack = new(0.07f, 0.08f, 0.1f);
    public static readonly Color Violet = new(0.25f, 0.15f, 0.4f);
    public static readonly Color Ruby = new(0.92f, 0.1f, 0.28f);
    public static readonly Color Hazard = new(1f, 0.8f, 0.08f);

    /// <summary>What an accent part shows before the gun gives it the theme's colour.</summary>
    public static readonly Color Unset = new(0.9f, 0.9f, 0.9f);
}
