using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Level assembly: the layer budget grows with the generation level and is split into three
/// sections, each filled with randomly chosen section templates and topped up by the blank filler.
/// </summary>
public sealed partial class Gameplay : Component
{
    public const string LevelTemplatePath = "Layers/LevelPrefab";
    public const int SectionCount = 3;

    /// <summary>Fewest rings a level is built with, whatever the tuning says: one per section.</summary>
    public const int MinimumBudget = SectionCount;

    /// <summary>Most rings a level is built with: a remote value far beyond any designed level must not make a tower too tall to build.</summary>
    public const int MaximumBudget = 2000;

    /// <summary>Most rings kept ready for the levels to come; taller towers build the rest.</summary>
    public const int MostRingsKeptAhead = 200;

    /// <summary>Kept with the authored data; the assembly does not read it.</summary>
    public List<Pattern> patternData = new();
    public List<Pattern> patternDataTestLong = new();
    public List<Pattern> patternDataTestShort = new();
    public Pattern? blankPattern;

    // Filled and emptied by each pick, so that the many picks of an assembly make no lists.
    private readonly List<Pattern> _fitting = new();

    /// <summary>Builds the tower for profile level <paramref name="level"/>; every fourth and fifth level is harder by the level step.</summary>
    public Level NewRandomLevel(int level, Shape shape)
    {
        var tower = RandomLevel(GenerationLevel(level, Config.Instance!.LevelStep), shape);
        if (Config.Instance!.GentleStart) GentleStart.Soften(tower, level);
        return tower;
    }

    public static int GenerationLevel(int level, int levelStep) => (level % 5) switch
    {
        0 => level + 2 * levelStep,
        4 => level + levelStep,
        _ => level,
    };

    /// <summary>
    /// Rings for generation level <paramref name="level"/>: <c>MinLayers + 5·level − 5</c>, raised to
    /// <c>MinLayers</c> and then capped at <c>MaxLayers</c>, so bounds given the wrong way round
    /// give <c>MaxLayers</c>. Whatever the tuning says, a level has at least
    /// <see cref="MinimumBudget"/> rings (one for each section) and at most <see cref="MaximumBudget"/>.
    /// </summary>
    public static int LayerBudget(int level, int minLayers, int maxLayers)
    {
        long budget = Math.Min(maxLayers, Math.Max(minLayers, minLayers + 5L * level - 5));
        return (int)Math.Clamp(budget, MinimumBudget, MaximumBudget);
    }

    /// <summary>The tower is returned switched off; the play field shows it once the window is set.</summary>
    public Level RandomLevel(int level, Shape shape)
    {
        var config = Config.Instance!;
        int budget = LayerBudget(level, config.MinLayers, config.MaxLayers);
        var template = Context.Resources.Load<Template>(LevelTemplatePath)
            ?? throw new InvalidOperationException($"Template '{LevelTemplatePath}' is missing.");
        var tower = template.Instantiate<Level>();
        // Built switched off, the rings below the shown window never wake until they come into
        // view; otherwise every ring of the tower would sit in the frame loop for the whole level.
        tower.SceneObject.SetActive(false);
        tower.shape = shape;

        bool pickLong = true;
        for (int section = 0; section < SectionCount; section++)
        {
            int free = budget / SectionCount;
            while (true)
            {
                bool longPattern = pickLong || GameRandom.Range(0, 2) == 0;
                pickLong = !pickLong;
                var candidate = RandomTestPattern(longPattern, section, free, level);
                if (candidate is null) break;
                var pattern = candidate.Clone(tower.Transform);
                pattern.CreatePattern(tower, Math.Min(free, pattern.maxLength));
                // A template that places nothing would be picked forever; end the section instead.
                if (pattern.numberLayer <= 0) break;
                free -= pattern.numberLayer;
            }
            if (free > 0 && blankPattern is not null) blankPattern.Clone(tower.Transform).CreatePattern(tower, free);
        }
        return tower;
    }

    /// <summary>A random template of the list that may appear in this section at this level and fits the free slots.</summary>
    public Pattern? RandomTestPattern(bool longPattern, int section, int availableSlot, int level)
    {
        Context.Log.Info(longPattern ? "RandomTestPattern:True" : "RandomTestPattern:False");
        var source = longPattern ? patternDataTestLong : patternDataTestShort;
        var fitting = _fitting;
        fitting.Clear();
        foreach (var pattern in source)
            if (pattern.availableSection.Contains(section) && pattern.unlockLevel <= level && pattern.minLength <= availableSlot)
                fitting.Add(pattern);
        var picked = TolvaUtils.GetRandomElement(fitting);
        fitting.Clear();
        return picked;
    }
}
