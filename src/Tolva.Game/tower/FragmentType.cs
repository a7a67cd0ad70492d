namespace Tolva;

/// <summary>Kind of a ring segment; the values are stored in authored data and never change.</summary>
public enum FragmentType
{
    Obstacle = 0,
    Glass = 1,
}
