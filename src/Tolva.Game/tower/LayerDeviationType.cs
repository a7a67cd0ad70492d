namespace Tolva;

/// <summary>How lanes move between groups of layers: always one way, or back and forth.</summary>
public enum LayerDeviationType
{
    Normal = 1,
    Zikzak = 2,
}
