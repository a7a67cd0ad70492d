namespace Tolva;

/// <summary>
/// Lanes that run down the section and step sideways every <see cref="sameRotLayer"/> rings,
/// always the same way (<see cref="LayerDeviationType.Normal"/>) or back and forth (<see cref="LayerDeviationType.Zikzak"/>).
/// </summary>
public abstract class LanePattern : Pattern
{
    public int numberLane;
    public bool isInterleaved;
    public int sameRotLayer = 3;
    public int deviationRot = 1;
    public LayerDeviationType deviationType = LayerDeviationType.Normal;

    protected override void CopySettingsFrom(Pattern template)
    {
        base.CopySettingsFrom(template);
        var lane = (LanePattern)template;
        numberLane = lane.numberLane;
        isInterleaved = lane.isInterleaved;
        sameRotLayer = lane.sameRotLayer;
        deviationRot = lane.deviationRot;
        deviationType = lane.deviationType;
    }

    protected override void InitPattern()
    {
        int n = SegmentCount;
        var all = AllSegments(n);
        var lanes = TolvaUtils.GetRandomElements(all, Math.Min(Math.Max(numberLane, 0), n - 1));
        if (numberLayer < 1) return;
        int j = 0;
        int direction = 1;
        for (int i = 0; i < numberLayer; i++)
        {
            var layer = CreateLayer();
            if (sameRotLayer > 0 && j >= sameRotLayer)
            {
                for (int l = 0; l < lanes.Count; l++) lanes[l] = Wrap(lanes[l] - direction * deviationRot, n);
                if (deviationType == LayerDeviationType.Zikzak) direction = -direction;
                j = 0;
            }
            if (isInterleaved && i % 2 == 1) layer.SetupLayer(all, FragmentType.Glass);
            else SetupLanes(layer, lanes);
            j++;
        }
    }

    /// <summary>Sets the kinds of a ring that is not an interleaved all-glass ring.</summary>
    protected abstract void SetupLanes(Layer layer, List<int> lanes);

    private static int Wrap(int index, int n) => ((index % n) + n) % n;
}

/// <summary>Glass lanes through a field of obstacles.</summary>
public sealed class PatternComboLane : LanePattern
{
    protected override Pattern NewOfSameKind() => new PatternComboLane();

    protected override void SetupLanes(Layer layer, List<int> lanes) => layer.SetupLayer(lanes, FragmentType.Glass);
}

/// <summary>Obstacle lanes through a field of glass.</summary>
public sealed class PatternObstacleLane : LanePattern
{
    protected override Pattern NewOfSameKind() => new PatternObstacleLane();

    protected override void SetupLanes(Layer layer, List<int> lanes) => layer.SetupLayer(lanes, FragmentType.Obstacle);
}
