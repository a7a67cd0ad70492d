using Tolva.Engine;

namespace Tolva;

/// <summary>Holds the colour themes and the one in use for the current level.</summary>
public sealed class ColorManager : Component
{
    private sealed class Live { public ColorManager? instance; }

    private static Live Holder => EngineContext.Current.Static<Live>();

    /// <summary>The live manager of the play field; null while none exists.</summary>
    public static ColorManager? Instance => EngineContext.HasCurrent ? Holder.instance : null;

    public List<ColorPattern> colorPatterns = new();

    public int currentIndex;

    private ColorPattern Current => colorPatterns[currentIndex];

    public PairGradientColor GetBgGradient() => Current.BackgroundColor;

    public PairGradientColor GetStackGradient() => Current.StackColor;

    public Color BallColor => Current.BallColor;

    /// <summary>Picks the theme of the next level, uniformly among the authored ones.</summary>
    public void RandomColor() => currentIndex = GameRandom.Range(0, colorPatterns.Count);

    protected override void OnCreated() => Holder.instance = this;

    protected override void OnDestroyed()
    {
        if (Holder.instance == this) Holder.instance = null;
    }
}
