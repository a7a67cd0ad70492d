/*
 * Compares the bar's fill with the share of rings broken, and its end labels with the level before
 * and after a win. The rig is started on a 20-layer tower, and the bar is read through the current
 * play field, because a new field brings its own.
 */
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The level progress over the play field: the level and the next at its ends, filling with broken rings.</summary>
public sealed class LevelProgressBarTests
{
    private static PlayFlowRig Rig(int level) =>
        new(level, tune: c => { c.MinLayers = 20; c.MaxLayers = 20; c.GamesForRating = 1000; });

    private static LevelProgressBar Bar(PlayFlowRig rig) => rig.Gameplay.levelProgress!;

    private static int Broken(PlayFlowRig rig) => rig.Gameplay.TotalLayer - rig.Level.Layers.Count;

    [Fact]
    public void The_bar_fills_with_the_broken_share_of_the_rings_between_this_level_and_the_next()
    {
        using var rig = Rig(7);
        var bar = Bar(rig);
        Assert.Equal("7", bar.currentLevel!.Content);
        Assert.Equal("8", bar.nextLevel!.Content);

        rig.Host.TouchDown(rig.PlayFieldPoint);
        rig.Host.StepUntil(() => Broken(rig) >= 10, 1200, "ten rings broken");
        rig.Host.TouchUp();
        rig.Host.StepSeconds(1f);

        float share = Broken(rig) / (float)rig.Gameplay.TotalLayer;
        // Ten of 20 rings make 0.5; the range leaves room for more to break before the touch
        // lifts.
        Assert.InRange(share, 0.45f, 0.8f);
        // One ring is worth 0.05, so a bar that lags by a single ring fails.
        Assert.Equal(share, bar.fill!.FillAmount, 0.01f);
        Assert.True(bar.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_won_level_takes_the_bar_away_and_the_next_play_field_starts_it_empty_one_level_on()
    {
        using var rig = Rig(3);
        // WaitForNewPlayField recognises the new field by comparing it with this reference.
        var old = rig.Gameplay;
        Assert.True(Bar(rig).SceneObject.ActiveInHierarchy);

        var complete = rig.Win();
        Assert.False(old.levelProgress!.SceneObject.ActiveInHierarchy);
        complete.Next();
        var next = rig.WaitForNewPlayField(old);

        var bar = next.levelProgress!;
        Assert.Equal("4", bar.currentLevel!.Content);
        Assert.Equal("5", bar.nextLevel!.Content);
        Assert.True(bar.fill!.FillAmount < 0.1f);
        Assert.True(bar.SceneObject.ActiveInHierarchy);
    }
}
