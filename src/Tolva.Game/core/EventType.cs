namespace Tolva;

/// <summary>Game-wide notifications. The values index the bus's handler slots and never change.</summary>
public enum EventType
{
    Reserved0 = 0,
    ProfileReloaded = 1,
    BallSkinChanged = 2,
    ThemeChanged = 3,
    CoinAmountChanged = 4,
    LifeAmountChanged = 5,
    MaxLifeAmountChanged = 6,
    LevelComplete = 7,
    RestartLevel = 8,
    CylinderComplete = 9,
    Reserved10 = 10,
    ConfigsLoaded = 11,
    AvaibleItem = 12,
    NewItem = 13,
    LevelPregressChanged = 14,
}
