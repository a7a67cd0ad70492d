namespace Tolva;

/// <summary>
/// Softens a player's first levels while the rule of letting go is still being learnt. A player
/// who lets go a quarter of a second late loses at an obstacle ring roughly in proportion to how
/// dark it is (at about one ring in eight that is a third dark), and a tower as generated has
/// dozens of such rings; so a softened tower opens with rings of glass only, and of the rest keeps
/// obstacle rings, at random, up to a budget that grows with the level. The other rings are built
/// as glass.
/// </summary>
public static class GentleStart
{
    /// <summary>Rings at the top of a softened tower that are glass only.</summary>
    public const int OpeningRings = 8;

    /// <summary>The last level whose budget grows evenly; after it the budget grows by a share each level.</summary>
    public const int EvenLevels = 10;
    private const float BudgetStep = 0.2f;
    private const float LaterGrowth = 1.15f;

    /// <summary>
    /// The obstacles a tower of profile level <paramref name="level"/> keeps, in rings' worth of
    /// obstacle share (a ring a quarter dark counts a quarter): a fifth of a ring more each level
    /// up to <see cref="EvenLevels"/>, then 15 % more each level, so towers grow back to their
    /// generated form over a dozen levels rather than at once.
    /// </summary>
    public static float ObstacleBudget(int level)
    {
        level = Math.Max(level, 1);
        float budget = BudgetStep * level;
        return level <= EvenLevels ? budget : budget * MathF.Pow(LaterGrowth, level - EvenLevels);
    }

    /// <summary>Turns rings of a freshly assembled tower to glass; a tower with less than its budget of obstacles stays as built.</summary>
    public static void Soften(Level tower, int level)
    {
        var rings = RingsFromTop(tower);
        var shares = new float[rings.Count];
        float obstacles = 0;
        for (int i = 0; i < rings.Count; i++)
        {
            shares[i] = ObstacleShare(rings[i]);
            if (i >= OpeningRings) obstacles += shares[i];
        }
        float budget = ObstacleBudget(level);
        if (budget >= obstacles) return;

        // Each ring is kept with the same chance, which leaves the budget on average.
        float keep = budget / obstacles;
        for (int i = 0; i < rings.Count; i++)
            if (i < OpeningRings || shares[i] > 0 && GameRandom.Range(0f, 1f) >= keep) AllGlass(rings[i]);
    }

    // Sections are the tower's children in order from the top, each holding its rings top first.
    private static List<Layer> RingsFromTop(Level tower)
    {
        var sections = tower.Transform;
        int count = 0;
        for (int s = 0; s < sections.ChildCount; s++) count += sections.GetChild(s).ChildCount;
        var rings = new List<Layer>(count);
        for (int s = 0; s < sections.ChildCount; s++)
        {
            var section = sections.GetChild(s);
            for (int r = 0; r < section.ChildCount; r++)
                if (section.GetChild(r).SceneObject.GetComponent<Layer>() is { } ring) rings.Add(ring);
        }
        return rings;
    }

    // Read and written through the ring's plan: the rings of a fresh tower have no segments yet.
    private static float ObstacleShare(Layer ring)
    {
        int count = ring.SegmentCount, obstacles = 0;
        for (int i = 0; i < count; i++)
            if (ring.KindAt(i) == FragmentType.Obstacle) obstacles++;
        return count == 0 ? 0 : (float)obstacles / count;
    }

    private static void AllGlass(Layer ring)
    {
        for (int i = 0; i < ring.SegmentCount; i++)
            if (ring.KindAt(i) != FragmentType.Glass) ring.SetKind(i, FragmentType.Glass);
    }
}
