using Tolva.Engine;
using Xunit;
using static Tolva.Tests.Data.DataHost;

namespace Tolva.Tests.Data;

public class SkinCatalogueTests
{
    [Fact]
    public void Sort_orders_by_order_and_keeps_the_authored_order_of_ties()
    {
        using var run = new DataHost();
        var shop = run.UseCatalogue(
            Skin("c", order: 2), Skin("a1", order: 1), Skin("d", order: 3), Skin("a2", order: 1), Skin("z", order: -5), Skin("a3", order: 1));

        Assert.Equal(["z", "a1", "a2", "a3", "c", "d"], shop.CharacterSkins.Select(s => s.id));
    }

    [Fact]
    public void Level_queries_pick_the_lower_order_among_ties()
    {
        using var run = new DataHost();
        var shop = run.UseCatalogue(
            Skin("base"),
            Skin("late", levelToUnlock: 4, order: 9),
            Skin("early", levelToUnlock: 4, order: 2),
            Skin("next", levelToUnlock: 2, order: 5),
            Skin("later", levelToUnlock: 2, order: 7));

        Assert.Equal("early", shop.GetItemByLevel(4)!.id);
        Assert.Equal("early", shop.GetNearItem(1)!.id); // order decides, not nearness
        // Fresh player at level 1: the new skin is the one for level 1 (none), the next for level 2.
        Assert.Null(shop.GetNewCharacter());
        Assert.Equal("next", shop.GetNextCharacter()!.id);
        Profile.Instance!.Level = 4;
        Assert.Equal("early", shop.GetNewCharacter()!.id);
        Assert.Null(shop.GetNextCharacter());
    }

    [Theory]
    [InlineData(5, new[] { 8 }, 8)]
    [InlineData(5, new[] { 5, 9 }, null)]
    [InlineData(5, new[] { 8, 6 }, 8)]   // first in catalogue order, not the nearest
    [InlineData(5, new[] { 6, 8 }, 6)]
    [InlineData(0, new[] { 0, 3 }, 3)]
    [InlineData(-2, new[] { 0, 1 }, 1)]  // a skin without an unlock level is never near
    public void Near_item_unlocks_one_to_three_levels_ahead(int level, int[] unlockLevels, int? expected)
    {
        using var run = new DataHost();
        var shop = run.UseCatalogue([Skin("base"), .. unlockLevels.Select((l, i) => Skin("s" + l, levelToUnlock: l, order: i + 1))]);

        Assert.Equal(expected, shop.GetNearItem(level)?.levelToUnlock);
    }

    [Fact]
    public void Id_lookup_falls_back_to_the_first_skin_and_only_an_empty_catalogue_has_none()
    {
        using (var run = new DataHost())
        {
            var shop = run.UseCatalogue(Skin("second", order: 2), Skin("first", order: 1));
            Assert.Equal("second", shop.GetCharacterSkin("second")!.id);
            Assert.Equal("first", shop.GetCharacterSkin("Second")!.id); // ids match exactly
            Assert.Equal("first", shop.GetCharacterSkin(null)!.id);
            Assert.True(shop.HasCharacterSkin("anything"));
            Assert.Null(shop.GetItemByLevel(0));
        }
        using (var run = new DataHost())
        {
            var shop = run.UseCatalogue();
            Assert.Null(shop.GetCharacterSkin("first"));
            Assert.False(shop.HasCharacterSkin("first"));
            Assert.Null(Profile.Instance!.CharacterSkin); // nothing to wear, and no crash
        }
    }

    // Catalogue of the ownership cases: ball1 and ball10 have no unlock level, ball5 and ball20 do.
    [Theory]
    [InlineData(3, new[] { "ball10" }, "ball1", true)]    // an owned id covers the ids it contains
    [InlineData(3, new[] { "ball10" }, "ball10", true)]
    [InlineData(3, new[] { "ball1" }, "ball10", false)]
    [InlineData(3, new[] { "ball1" }, "video", false)]
    [InlineData(3, new[] { "ball1", "video" }, "video", true)]
    [InlineData(5, new[] { "ball5" }, "video", true)]     // an owned skin unlocking at the current level owns everything
    [InlineData(6, new[] { "ball5" }, "video", false)]
    [InlineData(6, new[] { "ball20" }, "anything", true)]
    [InlineData(3, new[] { "gone_skin" }, "video", false)] // unknown ids resolve to the first skin (no unlock level)
    [InlineData(3, new[] { "gone_skin" }, "gone", true)]
    [InlineData(0, new[] { "ball1" }, "video", false)]    // level 0 never owns everything
    [InlineData(3, new string[0], "ball1", false)]
    public void Ownership_follows_the_shops_rules(int level, string[] owned, string asked, bool expected)
    {
        using var run = new DataHost();
        run.UseCatalogue(Skin("ball1"), Skin("ball10", order: 1), Skin("ball5", levelToUnlock: 5, order: 2),
            Skin("ball20", levelToUnlock: 20, order: 3), Skin("video", order: 4, price: -1));
        var profile = Profile.Instance!;
        profile.Level = level;
        profile.data!.characterSkins = owned.ToList();

        Assert.Equal(expected, profile.CharacterSkinOwned(asked));
    }

    [Fact]
    public void A_catalogue_file_is_taken_in_its_order_and_a_missing_or_mistyped_value_reads_as_none()
    {
        using var run = new DataHost();
        // Written out of order; the second entry has no colour and values of the wrong kinds.
        run.Host.Context.Resources.Register(ShopManager.SHOP_DATA, () => new TextAsset(ShopManager.SHOP_DATA, """
            {"characterSkins":[
              {"id":"late","order":5,"price":-1,"levelToUnlock":0,"image":"late_pic","ballAsset":"Balls/late","color":"#FF0000","material":"Late"},
              {"id":"first","order":1,"price":"750","levelToUnlock":"3","image":7,"ballAsset":null},
              {"id":"second","order":2,"price":40,"levelToUnlock":4,"image":"second_pic","color":12}
            ]}
            """));

        var skins = ShopManager.Instance!.CharacterSkins;

        Assert.Equal(["first", "second", "late"], skins.Select(s => s.id));
        Assert.Equal((0, 0, "", "", Color.White, ""),
            (skins[0].price, skins[0].levelToUnlock, skins[0].image, skins[0].ballAsset, skins[0].color, skins[0].material));
        Assert.Equal((40, 4, "second_pic", Color.White), (skins[1].price, skins[1].levelToUnlock, skins[1].image, skins[1].color));
        Assert.Equal((-1, "late_pic", "Balls/late", Color.FromHex("#FF0000"), "Late"),
            (skins[2].price, skins[2].image, skins[2].ballAsset, skins[2].color, skins[2].material));
        // A fresh player wears the first of the order.
        Assert.Equal("first", Profile.Instance!.CharacterSkinName);
    }

    [Fact]
    public void The_shipped_catalogue_fills_the_shop_with_a_default_and_every_way_of_obtaining()
    {
        using var run = new DataHost();
        var skins = ShopManager.Instance!.CharacterSkins;

        Assert.True(skins.Count >= 9, "the shop shows nine skins");
        Assert.Equal((0, 0), (skins[0].price, skins[0].levelToUnlock));
        Assert.Equal(skins.Count, skins.Select(s => s.id).Distinct().Count());
        // No id may contain another, or owning one would count as owning the other.
        foreach (var a in skins)
            foreach (var b in skins)
                Assert.True(a == b || !a.id.Contains(b.id, StringComparison.Ordinal), $"{a.id} contains {b.id}");
        var shown = skins.Take(9).ToList();
        var levels = shown.Where(s => s.levelToUnlock > 0).Select(s => s.levelToUnlock).ToList();
        Assert.True(levels.Count >= 4);
        Assert.Equal(levels.Order(), levels);
        Assert.InRange(levels[^1], 25, 40);
        Assert.Contains(shown, s => s.levelToUnlock <= 0 && s.price > 0);
        Assert.Contains(shown, s => s.levelToUnlock <= 0 && s.price < 0);
        foreach (var s in skins)
        {
            Assert.False(string.IsNullOrEmpty(s.image), s.id);
            Assert.False(string.IsNullOrEmpty(s.ballAsset), s.id);
            var material = run.Host.Context.Resources.Load<Material>("Materials/" + s.material);
            Assert.Equal(s.color, material?.Color);
        }
    }
}
