using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The level progress on the play field's canvas, above the level label: a slim rounded bar with
/// a round badge at each end, the level being played on yellow, the next one on white; the fill is yellow.
/// </summary>
public static class LevelProgressContent
{
    private const float Top = 34;
    private const float Width = 700;
    private const float Badge = 84;
    private const float BarHeight = 24;

    public static LevelProgressBar Build(SceneObject canvas, Gameplay gameplay)
    {
        var group = ScreenKit.Group(canvas, "LevelProgress", Slot.Top(Top, Width, Badge));
        var bar = group.AddComponent<LevelProgressBar>();
        bar.gameplay = gameplay;

        // The bar's ends tuck under the badges, so the fill seems to run from one to the other.
        var track = ScreenKit.Panel(group, Slot.Center(0, 0, Width - Badge, BarHeight), new Color(0, 0, 0, 0.3f), BarHeight / 2, name: "Track");
        // Yellow like the badge of the level being played, apart from the white combo meter below.
        var fill = ScreenKit.Fill(track.SceneObject, ScreenStyle.Primary, 4);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.CornerRadius = BarHeight / 2 - 4;
        bar.fill = fill;

        bar.currentLevel = LevelBadge(group, -(Width - Badge) / 2, ScreenStyle.Primary, "Current");
        bar.nextLevel = LevelBadge(group, (Width - Badge) / 2, ScreenStyle.Paper, "Next");
        return bar;
    }

    private static Text LevelBadge(SceneObject group, float x, Color color, string name)
    {
        // A dark rim keeps the badge standing out on light backdrops as well.
        var rim = ScreenKit.Panel(group, Slot.Center(x, 0, Badge + 10, Badge + 10), new Color(0, 0, 0, 0.3f), (Badge + 10) / 2, name: name + "Rim");
        var badge = ScreenKit.Panel(rim.SceneObject, Slot.Center(0, 0, Badge, Badge), color, Badge / 2, name: name);
        return ScreenKit.Label(badge.SceneObject, Slot.Center(0, 0, Badge - 14, Badge - 14), "", 44, ScreenStyle.Ink, name: "Number");
    }
}
