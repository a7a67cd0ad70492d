namespace Tolva;

/// <summary>All glass but one obstacle column through the whole section; also the section filler.</summary>
public sealed class PatternBlank : Pattern
{
    protected override Pattern NewOfSameKind() => new PatternBlank();

    protected override void InitPattern()
    {
        int column = GameRandom.Range(0, SegmentCount);
        List<int> obstacle = [column];
        for (int i = 0; i < numberLayer; i++) CreateLayer().SetupLayer(obstacle, FragmentType.Obstacle);
    }
}
