namespace Tolva;

/// <summary>An authored list of colour pairs, for putting themes together; the game reads none of it.</summary>
public sealed class GradientData
{
    public List<PairGradientColor> listColor = new();
}
