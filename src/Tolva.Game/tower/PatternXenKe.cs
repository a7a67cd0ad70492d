namespace Tolva;

/// <summary>Glass and obstacles alternate around the ring: even segments glass, odd ones obstacles.</summary>
public sealed class PatternXenKe : Pattern
{
    protected override Pattern NewOfSameKind() => new PatternXenKe();

    protected override void InitPattern()
    {
        var even = new List<int>();
        for (int i = 0; i < SegmentCount; i += 2) even.Add(i);
        for (int i = 0; i < numberLayer; i++) CreateLayer().SetupLayer(even, FragmentType.Glass);
    }
}
