using Tolva.Engine;
using Tolva.Tests.Screens;
using Tolva.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tolva.Tests.Reliability;

/// <summary>
/// Level after level through the real screens: the autoplay player plays, the test answers the
/// screens as a player would (next level, revive by video or decline, the app sent to the
/// background and back), and nothing may pile up from one level to the next.
/// </summary>
[Collection(nameof(SoakTests))]
public class SoakTests(ITestOutputHelper output)
{
    /// <param name="Survivors">Live components outside the play field as a new one arrives: managers, pooled screens, the rest.</param>
    private readonly record struct Figures(int Level, int Survivors, long Memory, int Tweens, int Routines);

    [Fact]
    public void Levels_played_through_the_screens_leave_nothing_behind()
    {
        int levels = TestScale.Pick(quick: 24, full: 300);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        using var rig = new PlayFlowRig(tune: c => { c.MinLayers = 12; c.MaxLayers = 12; }, autoplay: true);
        var host = rig.Host;
        var figures = new List<Figures>();
        // Measured as each new play field arrives: the last one is gone and the next tower not built yet.
        host.World.SceneLoaded += scene => { if (scene.Name == GameStartup.FirstScene) figures.Add(Measure(rig, Profile.Instance!.Level)); };
        // A player who looks at the home screen a moment longer, so there is time to go to the shop.
        host.World.SceneLoaded += scene =>
        {
            if (scene.Name != GameStartup.FirstScene) return;
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<AutoPlayer>(includeInactive: true) is { } player) player.firstTouchDelay = 2f;
        };
        var visited = new HashSet<int>();
        bool firstShopVisit = true;
        int losses = 0, revives = 0, pauses = 0, shopVisits = 0, errors = 0;

        while (Profile.Instance!.Level <= levels)
        {
            int level = Profile.Instance!.Level;
            if (level > 1 && (firstShopVisit || random.Next(6) == 0) && VisitShop(rig)) { shopVisits++; firstShopVisit = false; }
            // Every screen of a run is met before level 12 (a loss revived, a loss declined, the
            // rating popup at level 10), so that from there on the pooled screens are all built.
            var game = WaitForPlay(rig);
            errors += host.Log.Recent.Count(l => l.Level == LogLevel.Error);

            if (random.Next(4) == 0)
            {
                host.Context.SetPaused(true);
                host.StepFrames(20);
                host.Context.SetPaused(false);
                // Back from elsewhere the player finds the pause popup, which the autoplay player
                // leaves by its main button, resume, as it leaves any screen in front.
                host.StepUntil(() => !rig.Popups.Contains(SceneID.Pause) && !rig.Manager.IsBusy && rig.Manager.PendingRequests == 0, 600, "the pause popup resumed");
                pauses++;
            }
            // One level in five is lost on purpose; the autoplay player may lose one now and then too.
            bool firstVisit = visited.Add(level);
            UIRevive? revive = firstVisit && level is 3 or 5 || random.Next(5) == 0 ? rig.Lose() : null;
            bool forced = revive is not null;
            while (true)
            {
                if (revive is null)
                {
                    host.StepUntil(() => game.State is WinState || rig.Scenes.Contains(SceneID.Revive), 60 * 120,
                        $"level {Profile.Instance!.Level} played out (seed {seed})");
                    if (game.State is WinState) break;
                    revive = rig.Screen<UIRevive>(SceneID.Revive);
                }
                losses++;
                if (firstVisit && level == 3 || !(firstVisit && level == 5) && random.Next(2) == 0)
                {
                    host.TapOn(PlayFlowRig.ButtonOf(revive, "WatchButton"));
                    host.StepSeconds(HouseAdOverlay.RewardSeconds + 0.5f);
                    host.TapOn(rig.Ads.Showing!.CloseButton);
                    rig.Settle();
                    Assert.Same(game, Gameplay.Instance); // revived in place
                    revives++;
                    revive = null;
                    // The ring painted solid to lose on purpose would hold any player; it becomes glass again.
                    if (forced) GameplayHarness.PaintLayer(rig.Level.TopLayer, FragmentType.Glass);
                    forced = false;
                    continue;
                }
                host.TapOn(PlayFlowRig.ButtonOf(revive, "CloseButton"));
                CloseAnyAd(rig);
                rig.WaitForNewPlayField(game);
                break;
            }
            if (game.State is not WinState) continue;
            host.StepUntil(() => rig.Scenes.Contains(SceneID.Complete), 600, "the complete screen open");
            rig.Settle();
            host.TapOn(PlayFlowRig.ButtonOf(rig.Screen<UIComplete>(SceneID.Complete), "NextButton"));
            CloseAnyAd(rig);
            rig.WaitForNewPlayField(game);
        }

        // Once every screen has been built and pooled, a level leaves the game as it found it.
        var settled = figures.Where(f => f.Level >= 12).ToList();
        var baseline = settled[0];
        var memoryBase = figures.First(f => f.Level >= 10).Memory;
        output.WriteLine($"levels won {levels}, play fields built {figures.Count} (seed {seed}), losses {losses}, revives {revives}, pauses {pauses}, shop visits {shopVisits}, errors logged {errors}");
        output.WriteLine($"live components outside the play field as each new one arrives: level 12 {baseline.Survivors}, last {settled[^1].Survivors}, most {settled.Max(f => f.Survivors)}");
        output.WriteLine($"managed memory after a full collection: level 10 {memoryBase / 1024} KiB, last {settled[^1].Memory / 1024} KiB, most {settled.Max(f => f.Memory) / 1024} KiB");
        output.WriteLine($"tweens running at level start: most {figures.Max(f => f.Tweens)}; routines: most {figures.Max(f => f.Routines)}");
        Assert.Equal(0, errors);
        Assert.All(settled, f => Assert.True(f.Survivors == baseline.Survivors, $"level {f.Level}: {f.Survivors} live components outside the play field, {baseline.Survivors} at level 12"));
        Assert.All(settled, f => Assert.True(Math.Abs(f.Memory - memoryBase) <= memoryBase / 10, $"level {f.Level}: {f.Memory} bytes, {memoryBase} at level 10"));
        Assert.True(figures.Max(f => f.Tweens) <= 64 && figures.Max(f => f.Routines) <= 64, "tweens or routines pile up");
    }

    // Each new play field opens with the home screen; the autoplay player's first touch closes it.
    private static Gameplay WaitForPlay(PlayFlowRig rig)
    {
        rig.Host.StepUntil(() => Gameplay.Instance is { State: PlayState } && !rig.Scenes.Contains(SceneID.Home) && !rig.Manager.IsBusy,
            1200, "play under way");
        return rig.Gameplay;
    }

    // From the home screen over a new play field, once the loading shield has faded: the shop
    // opens, and the autoplay player, seeing a screen in front, leaves it by its main button; the
    // level goes on. No visit while the rating popup covers the home screen.
    private static bool VisitShop(PlayFlowRig rig)
    {
        var loading = SceneManager.Instance!.loadingShield!.SceneObject;
        rig.Host.StepUntil(() => rig.Scenes.Contains(SceneID.Home) && !loading.ActiveSelf && Ads.Instance is { AdOnScreen: false } && !rig.Manager.IsBusy && rig.Manager.PendingRequests == 0,
            600, "the home screen over the new play field");
        if (rig.Popups.Length > 0) return false;
        rig.Host.TapOn(rig.Screen<UIHome>(SceneID.Home).shopButton!);
        rig.Host.StepUntil(() => rig.Scenes.Contains(SceneID.Shop), 600, $"the shop open from home at level {Profile.Instance!.Level}");
        rig.Host.StepUntil(() => !rig.Scenes.Contains(SceneID.Shop), 1200, "the shop left");
        return true;
    }

    private static void CloseAnyAd(PlayFlowRig rig)
    {
        rig.Settle();
        if (rig.Ads.Showing is { } ad) rig.Host.TapOn(ad.CloseButton);
        rig.Settle();
    }

    // Everything alive outside the play field that is not on its way out (a closed ad, a closing popup).
    private static Figures Measure(PlayFlowRig rig, int level)
    {
        int alive = 0;
        foreach (var scene in rig.Host.World.LoadedScenes.Where(s => s.Name != GameStartup.FirstScene))
            foreach (var root in scene.RootObjects)
                alive += root.GetComponentsInChildren<Component>(includeInactive: true).Count(c => !c.SceneObject.IsDestroyRequested);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Figures(level, alive, GC.GetTotalMemory(forceFullCollection: true),
            rig.Host.Context.Tweens.ActiveCount, rig.Host.Context.Routines.Count);
    }
}

/// <summary>The soak measures the process's managed memory, so it runs with no other test beside it.</summary>
[CollectionDefinition(nameof(SoakTests), DisableParallelization = true)]
public sealed class SoakCollection;
