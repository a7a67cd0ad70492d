using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>
/// Which skin pictures the game asks the renderer to hold: each one a screen draws is wanted before
/// the screen first shows it (so it is never decoded in that frame), and in play only the badge's is held.
/// </summary>
public sealed class SkinPictureDemandTests
{
    private static void Short(Config c) { c.MinLayers = 6; c.MaxLayers = 6; }

    // Wanted pictures but the title card's, which its card holds for as long as it shows (TitleCardTests).
    private static string[] Wanted(HeadlessHost host) =>
        host.Context.Pictures.Wanted.Where(t => t.Name != "SplashArt").Select(t => t.Name).Order().ToArray();

    private static string[] Catalogue() => ShopManager.Instance!.CharacterSkins.Select(s => s.image).Order().ToArray();

    // Skin pictures on screen now: the file pictures of every active image but the title card's.
    private static string[] Drawn(HeadlessHost host)
    {
        var images = new List<Image>();
        host.World.FindComponents(images);
        return images.Where(i => i.Sprite?.Texture.FilePath is not null && i.Sprite.Texture.Name != "SplashArt")
            .Select(i => i.Sprite!.Texture.Name).Distinct().Order().ToArray();
    }

    [Fact]
    public void The_home_screen_holds_every_skin_picture_before_the_shop_opens_and_the_shop_keeps_them_while_up()
    {
        using var rig = new ScreenRig();
        rig.Manager.LoadMainScene();
        rig.Settle();
        Assert.Contains(SceneID.Home, rig.Scenes);
        Assert.Empty(Catalogue().Except(Wanted(rig.Host)));

        rig.Host.TapOn(rig.Screen<UIHome>(SceneID.Home).shopButton!);
        rig.Settle();
        Assert.Contains(SceneID.Shop, rig.Scenes);
        Assert.NotEmpty(Drawn(rig.Host));
        Assert.Empty(Drawn(rig.Host).Except(Wanted(rig.Host)));

        rig.Screen<UIShop>(SceneID.Shop).Close();
        rig.Settle();
        Assert.Empty(Catalogue().Except(Wanted(rig.Host)));
    }

    [Fact]
    public void The_shop_opened_from_the_item_reveal_in_play_holds_the_pictures_it_shows()
    {
        using var rig = new PlayFlowRig(level: 1, tune: Short);
        Assert.DoesNotContain(SceneID.Home, rig.Scenes);
        var overlay = rig.Screen<GameplayScene>(SceneID.Gameplay);
        EventManager.Instance!.Annouce(EventType.AvaibleItem, null);
        rig.Host.StepSeconds(0.6f);
        rig.Host.TapOn(overlay.avaibleItemRT!);
        rig.Settle();

        rig.Host.TapOn(PlayFlowRig.ButtonOf(rig.Screen<ShowItemPopup>(SceneID.ShowItemPopup), "MoreButton"));
        rig.Settle();

        Assert.Equal(SceneID.Shop, rig.Scenes[^1]);
        Assert.Empty(rig.Popups);
        Assert.Equal(Catalogue(), Drawn(rig.Host).Intersect(Catalogue()).Order().ToArray());
        Assert.Empty(Drawn(rig.Host).Except(Wanted(rig.Host)));
    }

    [Fact]
    public void In_play_only_the_badge_picture_is_held_and_the_complete_screen_pictures_are_wanted_from_the_win_on()
    {
        // Level 4 of a catalogue whose next skin unlocks at 9: too far for the badge, which holds
        // nothing; the complete screen names it.
        using var rig = new PlayFlowRig(level: 4, skins: PlayFlowRig.Catalogue(9), tune: Short);
        Assert.Empty(Wanted(rig.Host));

        foreach (var layer in rig.Level.Layers) GameplayHarness.PaintLayer(layer, FragmentType.Glass);
        rig.Host.TouchDown(rig.PlayFieldPoint);
        rig.Host.StepUntil(() => rig.Gameplay.State is WinState, 2400, "the win");
        rig.Host.TouchUp();
        rig.Host.StepFrame();
        var atWin = Wanted(rig.Host);
        Assert.DoesNotContain(SceneID.Complete, rig.Scenes);

        rig.Host.StepUntil(() => rig.Scenes.Contains(SceneID.Complete), 240, "the complete screen open");
        rig.Settle();
        var drawn = Drawn(rig.Host);
        Assert.NotEmpty(drawn);
        Assert.Empty(drawn.Except(atWin));

        var won = rig.Gameplay;
        rig.Host.TapOn(PlayFlowRig.ButtonOf(rig.Screen<UIComplete>(SceneID.Complete), "NextButton"));
        rig.WaitForNewPlayField(won);
        rig.Settle();
        Assert.Contains(SceneID.Home, rig.Scenes);
        Assert.Empty(Catalogue().Except(Wanted(rig.Host)));
    }
}
