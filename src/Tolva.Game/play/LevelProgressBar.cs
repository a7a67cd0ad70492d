using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The play field's level progress: a thin bar filling with the rings broken out of the level's
/// total, between a badge with the level being played and one with the next level.
/// </summary>
public sealed class LevelProgressBar : Component
{
    /// <summary>How fast the drawn fill closes on the broken share, per second.</summary>
    private const float Catchup = 10f;

    [Authored] public Image? fill;
    [Authored] public Text? currentLevel;
    [Authored] public Text? nextLevel;
    public Gameplay? gameplay;

    /// <summary>The share of the level's rings broken so far, 0 to 1.</summary>
    public float Progress
    {
        get
        {
            if (gameplay?.Level is not { } level || gameplay.TotalLayer == 0) return 0f;
            return (gameplay.TotalLayer - level.Layers.Count) / (float)gameplay.TotalLayer;
        }
    }

    /// <summary>A new level: its number and the next at the ends, an empty bar.</summary>
    public void Begin(int level)
    {
        currentLevel!.Content = level.ToString(CultureInfo.InvariantCulture);
        nextLevel!.Content = (level + 1).ToString(CultureInfo.InvariantCulture);
        fill!.FillAmount = 0f;
    }

    protected override void OnUpdate()
    {
        if (fill is null) return;
        float target = Progress;
        float step = 1f - MathF.Exp(-Catchup * Context.Clock.UnscaledDeltaTime);
        fill.FillAmount += (target - fill.FillAmount) * step;
    }
}
