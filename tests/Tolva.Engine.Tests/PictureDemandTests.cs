using Xunit;

namespace Tolva.Engine.Tests;

public sealed class PictureDemandTests
{
    private static readonly Texture Card = Texture.FromFile("/pictures/card.png");
    private static readonly Texture Other = Texture.FromFile("/pictures/other.png");

    [Fact]
    public void A_picture_wanted_by_two_owners_stays_wanted_until_both_hand_it_back_and_only_its_start_and_end_are_news()
    {
        var demand = new PictureDemand();
        var shop = new PictureHold(demand);
        var home = new PictureHold(demand);
        var sprite = new Sprite("card", Card);

        int before = demand.Version;
        shop.Want(sprite);
        shop.Want(sprite);
        int started = demand.Version;
        home.Want(sprite);
        Assert.NotEqual(before, started);
        Assert.Equal(started, demand.Version);

        shop.ReleaseAll();
        Assert.True(demand.IsWanted(Card));
        Assert.Equal(started, demand.Version);

        home.ReleaseAll();
        Assert.False(demand.IsWanted(Card));
        Assert.NotEqual(started, demand.Version);
        Assert.Empty(demand.Wanted);
    }

    [Fact]
    public void A_hold_hands_back_only_its_own_and_only_once()
    {
        var demand = new PictureDemand();
        var hold = new PictureHold(demand);
        demand.Want(Other);
        hold.Want(new Sprite("card", Card));
        hold.Want(null);

        hold.ReleaseAll();
        hold.ReleaseAll();

        Assert.Equal([Other], demand.Wanted);
        Assert.Throws<InvalidOperationException>(() => demand.Release(Card));
    }
}
