using Tolva.Engine;
using Tolva.TestSupport;
using Xunit;

namespace Tolva.Tests.Startup;

/// <summary>The game opens on its title card alone; everything else is made once the card is on the screen.</summary>
public sealed class TitleCardTests
{
    private static Image? Backdrop(World world)
    {
        var images = new List<Image>();
        world.FindComponents(images);
        return images.SingleOrDefault(i => i.SceneObject.Name == "SplashImage");
    }

    [Fact]
    public void The_first_frame_has_only_the_card_and_the_managers_take_that_same_card_in_the_next()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 3, Level = 1 });
        GameStartup.Launch(host.Context);
        host.StepFrame();

        // What the first frame draws: the card, no manager, no play field.
        var card = Backdrop(host.World);
        Assert.NotNull(card);
        Assert.True(card.IsActiveAndEnabled);
        Assert.False(SceneManager.Initialized);
        Assert.Null(Gameplay.Instance);
        Assert.Null(host.World.FindScene(GameStartup.ManagerScene));
        Assert.NotNull(host.World.FindScene(SplashCard.SceneName));

        host.StepFrame();
        Assert.True(SceneManager.Initialized);
        // One card all along: the one on the screen is the one the scene manager fades out.
        Assert.Same(card, SceneManager.Instance!.loadingScreen);
        Assert.Same(card, Backdrop(host.World));
        Assert.True(card.IsActiveAndEnabled);
        host.StepFrames(2);
        Assert.Null(host.World.FindScene(SplashCard.SceneName));
        Assert.Equal(GameManagerScene.Managers.Count, GameManagerScene.Managers.Count(m => FindManager(host.World, m.Type)));
    }

    [Fact]
    public void The_card_art_is_wanted_while_the_card_shows_and_handed_back_once_it_has_faded()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context, new GameLaunchOptions { Seed = 3, Level = 1 });
        GameStartup.Launch(host.Context);
        host.StepFrame();
        var art = ArtPicture(host.World);
        Assert.True(host.Context.Pictures.IsWanted(art));

        var card = Backdrop(host.World)!;
        // The card stays up for a while of real time before it fades.
        host.StepUntilReal(() => !card.IsActiveAndEnabled, "the card faded");
        Assert.False(host.Context.Pictures.IsWanted(art));
    }

    private static Texture ArtPicture(World world)
    {
        var images = new List<Image>();
        world.FindComponents(images);
        return images.Single(i => i.SceneObject.Name == "Art").Sprite!.Texture;
    }

    private static bool FindManager(World world, Type type)
    {
        var live = new List<Component>();
        world.FindComponents(live);
        return live.Any(c => c.GetType() == type);
    }
}
