using System.Text.RegularExpressions;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tolva.Tests.Screens;

/// <summary>
/// What the screens promise about a skin against when it really unlocks: a player plays levels
/// 1 to 16 of the real catalogue, reads the badge and the item reveal during each level and the
/// complete screen after it, and looks in the shop at every level start to see which skins can
/// be worn.
/// </summary>
public sealed partial class UnlockTextTests(ITestOutputHelper output)
{
    private static void Tune(Config c)
    {
        c.MinLayers = 6;
        c.MaxLayers = 6;
        c.GamesForRating = 1000;
        c.GamesForInterstitial = 1000;
        c.FirstInterstitialCappingTime = c.InterstitialCappingTime = 1e6f;
    }

    private sealed record Promise(int Level, string Where, string SkinId, string Text, int UnlocksOn);

    [Fact]
    public void The_badge_the_item_reveal_and_the_complete_screen_count_to_the_level_at_which_the_skin_really_unlocks()
    {
        using var rig = new PlayFlowRig(level: 1, tune: Tune);
        var promises = new List<Promise>();
        var unlockedOn = new Dictionary<string, int>();

        for (int level = 1; level <= 16; level++)
        {
            var overlay = rig.Screen<GameplayScene>(SceneID.Gameplay);
            EventManager.Instance!.Annouce(EventType.AvaibleItem, null);
            rig.Host.StepSeconds(0.6f);
            if (overlay.showingItem)
            {
                var item = overlay.avaibleItem!;
                int toGo = int.Parse(overlay.avaibleItemText!.Content);
                promises.Add(new Promise(level, "badge", item.id, overlay.avaibleItemText.Content, level + toGo));

                rig.Host.TapOn(overlay.avaibleItemRT!);
                rig.Settle();
                var reveal = rig.Screen<ShowItemPopup>(SceneID.ShowItemPopup);
                Assert.Equal("UNLOCK NEW TURRET", reveal.label!.Content);
                Assert.Equal("MORE TURRETS", reveal.moreText!.Content);
                var count = RevealCount().Match(reveal.text!.Content);
                Assert.True(count.Success, reveal.text.Content);
                Assert.Equal(int.Parse(count.Groups[1].Value) == 1, count.Groups[2].Value == "level");
                promises.Add(new Promise(level, "reveal", item.id, reveal.text.Content, level + int.Parse(count.Groups[1].Value)));
                rig.Host.TapOn(reveal.mainButton!);
                rig.Settle();
            }

            var won = rig.Gameplay;
            var complete = rig.Win();
            if (complete.nextBall!.ActiveSelf)
            {
                var teaser = Teaser().Match(complete.nextBallText!.Content);
                Assert.True(teaser.Success, complete.nextBallText.Content);
                // Winning the named level unlocks it: the level after it is the one it is worn on.
                promises.Add(new Promise(level, "teaser", complete.nextBallSkin!.id, complete.nextBallText.Content, int.Parse(teaser.Groups[1].Value) + 1));
            }
            if (complete.newBall!.ActiveSelf)
                promises.Add(new Promise(level, "new", complete.newBallSkin!.id, "NEW TURRET UNLOCKED!", level + 1));

            rig.Host.TapOn(PlayFlowRig.ButtonOf(complete, "NextButton"));
            rig.WaitForNewPlayField(won);
            rig.Settle();
            rig.Host.StepSeconds(0.6f);
            foreach (var id in WearableInTheShop(rig)) unlockedOn.TryAdd(id, level + 1);
            StartPlaying(rig);
        }

        foreach (var p in promises)
            output.WriteLine($"level {p.Level,2}  {p.Where,-6}  {p.SkinId,-12}  \"{p.Text}\"  promises level {p.UnlocksOn}, wearable from {unlockedOn.GetValueOrDefault(p.SkinId)}");
        foreach (var p in promises)
            Assert.True(unlockedOn.TryGetValue(p.SkinId, out int real) && real == p.UnlocksOn,
                $"level {p.Level}: the {p.Where} \"{p.Text}\" promises {p.SkinId} on level {p.UnlocksOn}, the shop has it from {unlockedOn.GetValueOrDefault(p.SkinId)}");
        // Every skin that unlocks by level 16 was announced by all three texts.
        foreach (var skin in ShopManager.Instance!.CharacterSkins.Where(s => s.levelToUnlock is > 1 and <= 16))
        foreach (var where in new[] { "badge", "reveal", "teaser" })
            Assert.Contains(promises, p => p.SkinId == skin.id && p.Where == where);
    }

    [Fact]
    public void With_the_remote_switch_off_the_original_texts_come_back()
    {
        using var rig = new PlayFlowRig(level: 1, tune: c => { Tune(c); c.AgreeingTexts = false; });
        var overlay = rig.Screen<GameplayScene>(SceneID.Gameplay);
        EventManager.Instance!.Annouce(EventType.AvaibleItem, null);
        rig.Host.StepSeconds(0.6f);
        rig.Host.TapOn(overlay.avaibleItemRT!);
        rig.Settle();
        var reveal = rig.Screen<ShowItemPopup>(SceneID.ShowItemPopup);
        Assert.Equal("UNLOCK NEW CHARACTER", reveal.label!.Content);
        Assert.Equal("MORE CHARACTERS", reveal.moreText!.Content);
        Assert.Equal("Only 2 more stages to unlock", reveal.text!.Content);
        rig.Host.TapOn(reveal.mainButton!);
        rig.Settle();

        var complete = rig.Win();
        Assert.Equal("COMPLETE LEVEL 3 TO UNLOCK", complete.nextBallText!.Content);
    }

    /// <summary>Opens the shop from the home screen, notes the skins that unlock by level and can be worn now, and closes it.</summary>
    private static List<string> WearableInTheShop(PlayFlowRig rig)
    {
        rig.Host.TapOn(rig.Screen<UIHome>(SceneID.Home).shopButton!);
        rig.Settle();
        var shop = rig.Screen<UIShop>(SceneID.Shop);
        var wearable = shop.targetItems
            .Where(v => v!.data is { levelToUnlock: > 0 } && (v.selectButton!.SceneObject.ActiveSelf || v.selectedIcon!.ActiveSelf))
            .Select(v => v!.data!.id).ToList();
        rig.Host.TapOn(PlayFlowRig.ButtonOf(shop, "CloseButton"));
        rig.Settle();
        return wearable;
    }

    /// <summary>The first touch closes the home screen and fires, at a tower of glass.</summary>
    private static void StartPlaying(PlayFlowRig rig)
    {
        foreach (var layer in rig.Level.Layers) GameplayHarness.PaintLayer(layer, FragmentType.Glass);
        rig.Host.TouchDown(rig.PlayFieldPoint);
        rig.Host.StepFrame();
        rig.Host.TouchUp();
        rig.Settle();
    }

    [GeneratedRegex(@"^Only (\d+) more (levels?) to unlock$")]
    private static partial Regex RevealCount();

    [GeneratedRegex(@"^COMPLETE LEVEL (\d+) TO UNLOCK$")]
    private static partial Regex Teaser();
}
