using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The complete screen's coin row: which turret the balance counts towards, by what the shop sells for coins.</summary>
public sealed class CoinGoalTests
{
    private static void Short(Config c)
    {
        c.MinLayers = 6;
        c.MaxLayers = 6;
        c.GamesForRating = 1000;
        c.GamesForInterstitial = 1000;
        c.FirstInterstitialCappingTime = c.InterstitialCappingTime = 1e6f;
        c.CoinsPerLevel = 55;
    }

    // In catalogue order; the pictures are the real ones, so the row's picture names the turret.
    private static CharacterSkin Skin(string id, int price, int levelToUnlock, int order) =>
        new() { id = id, image = id, price = price, levelToUnlock = levelToUnlock, order = order };

    public static TheoryData<string, CharacterSkin[], string[], string?, string?> Catalogues => new()
    {
        // case, catalogue, bought before the level, the coin row's turret (none: no row), its text after the count
        { "the cheapest, and of equal prices the first",
          [Skin("skin_classic", 0, 0, 0), Skin("skin_golden", 750, 0, 1), Skin("skin_ember", 300, 0, 2), Skin("skin_frost", 300, 0, 3), Skin("skin_neon", -1, 0, 4)],
          [], "skin_ember", "155 / 300 COINS" },
        { "a bought turret is passed over",
          [Skin("skin_classic", 0, 0, 0), Skin("skin_golden", 750, 0, 1), Skin("skin_ember", 300, 0, 2)],
          ["skin_ember"], "skin_golden", "155 / 750 COINS" },
        { "a free turret and one unlocked by level are not sold for coins",
          [Skin("skin_classic", 0, 0, 0), Skin("skin_frost", 0, 0, 1), Skin("skin_nova", 100, 30, 2), Skin("skin_golden", 750, 0, 3)],
          [], "skin_golden", "155 / 750 COINS" },
        { "every turret for coins bought",
          [Skin("skin_classic", 0, 0, 0), Skin("skin_golden", 750, 0, 1), Skin("skin_nova", 0, 30, 2)],
          ["skin_golden"], null, null },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void The_coin_row_counts_towards_the_cheapest_turret_the_shop_sells_for_coins_and_the_player_lacks(
        string what, CharacterSkin[] catalogue, string[] bought, string? goal, string? text)
    {
        using var rig = new PlayFlowRig(level: 4, skins: catalogue, tune: Short);
        var profile = Profile.Instance!;
        profile.CoinAmount = 100;
        foreach (var id in bought) profile.AddCharacterSkin(id);

        var complete = rig.Win();
        rig.Host.StepSeconds(UIComplete.CountTime + 0.5f);

        var summary = complete.summary!;
        Assert.True(summary.SceneObject.ActiveInHierarchy, what);
        Assert.True(summary.coinRow!.ActiveSelf == goal is not null, what);
        if (goal is null) return;
        Assert.True(rig.Host.Context.Resources.Load<Sprite>("Sprites/" + goal) == summary.coinImage!.Sprite, $"{what}: not {goal}");
        Assert.Equal(text, summary.coinText!.Content);
    }
}
