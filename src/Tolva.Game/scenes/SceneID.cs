namespace Tolva;

/// <summary>Every screen of the game; the value indexes <see cref="SceneNames"/>.</summary>
public enum SceneID
{
    GameManager = 0,
    Gameplay = 1,
    Home = 2,
    Shop = 3,
    Rate = 4,
    Revive = 5,
    Exit = 6,
    Complete = 7,
    ShowItemPopup = 8,
    Pause = 9,
    END = 10,
}

/// <summary>Single replaces every visible scene; Additive stacks on them.</summary>
public enum SceneOpenType
{
    Single = 0,
    Additive = 1,
}
