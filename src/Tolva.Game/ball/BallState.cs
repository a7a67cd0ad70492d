namespace Tolva;

/// <summary>What the ball is doing.</summary>
public enum BallState
{
    Freeze = 0,
    GoingUp = 1,
    Smashing = 2,
    Falling = 3,
    Bouncing = 4,
}
