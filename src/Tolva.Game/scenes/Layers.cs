namespace Tolva;

/// <summary>The engine's render layer numbers the game uses, and their bit masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int Ignore_Raycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Gameplay = 8;
    public const int Background = 9;

    public const int DefaultMask = 1 << Default;
    public const int TransparentFXMask = 1 << TransparentFX;
    public const int Ignore_RaycastMask = 1 << Ignore_Raycast;
    public const int WaterMask = 1 << Water;
    public const int UIMask = 1 << UI;
    public const int GameplayMask = 1 << Gameplay;
    public const int BackgroundMask = 1 << Background;
}
