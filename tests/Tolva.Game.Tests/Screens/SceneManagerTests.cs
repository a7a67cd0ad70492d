using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The screen queue on the real start-up scene, with small screen files of the tests' own.</summary>
public sealed class SceneManagerTests
{
    [Fact]
    public void Requests_start_at_most_one_per_frame_and_wait_for_the_running_action()
    {
        using var rig = new ScreenRig();
        rig.File<ProbeScene>(SceneID.Shop, s => s.animationTime = 0.2f);
        rig.File<ProbeScene>(SceneID.Complete);
        var m = rig.Manager;
        // Three requests that do not apply end at once, still one per frame.
        m.CloseScene(SceneID.Revive);
        m.ClosePopup();
        m.CloseScene();
        var pending = new List<int>();
        for (int i = 0; i < 3; i++) { rig.Host.StepFrame(); pending.Add(m.PendingRequests); }
        Assert.Equal([2, 1, 0], pending);

        m.OpenScene(SceneID.Shop, null, SceneOpenType.Additive);
        m.OpenScene(SceneID.Complete, "next", SceneOpenType.Additive);
        rig.Host.StepUntil(() => m.GetLoadedScene(SceneID.Shop) is not null, 10, "the shop loaded");
        var shop = rig.Screen<ProbeScene>(SceneID.Shop);
        Assert.Equal(1, shop.animateIns);
        // The shop's entry takes 0.2 s; the next open waits behind it, unloaded.
        rig.Host.StepSeconds(0.15f);
        Assert.Equal(1, m.PendingRequests);
        Assert.Equal(0, rig.Loads(SceneID.Complete));
        rig.Settle();
        Assert.Equal([SceneID.Shop, SceneID.Complete], rig.Scenes);
        Assert.Equal("next", rig.Screen<ProbeScene>(SceneID.Complete).data);
    }

    [Fact]
    public void Two_opens_of_the_home_screen_open_it_once()
    {
        using var rig = new ScreenRig();
        rig.Manager.OpenScene(SceneID.Home, null, SceneOpenType.Additive);
        rig.Manager.OpenScene(SceneID.Home, null, SceneOpenType.Additive);
        rig.Settle();

        Assert.Equal(1, rig.Loads(SceneID.Home));
        Assert.Equal([SceneID.Home], rig.Scenes);
        var home = Assert.IsType<UIHome>(rig.Manager.GetLoadedScene(SceneID.Home));
        // Lifted out of its file into the manager's visible scenes; the emptied file is unloaded.
        Assert.Equal("scenes", home.Transform.Parent!.SceneObject.Name);
        Assert.Equal("Home", home.SceneObject.Name);
        Assert.Null(rig.Host.World.FindScene("Home"));
    }

    [Fact]
    public void A_popup_over_a_popup_hides_it_and_closing_brings_it_back_without_a_new_init()
    {
        using var rig = new ScreenRig();
        rig.File<ProbePopup>(SceneID.Rate);
        rig.File<ProbePopup>(SceneID.Exit);
        var m = rig.Manager;
        m.OpenPopup(SceneID.Rate, null);
        rig.Settle();
        var a = rig.Screen<ProbePopup>(SceneID.Rate);
        Assert.True(rig.PopupShield.IsShown);

        m.OpenPopup(SceneID.Exit, null);
        rig.Settle();
        var b = rig.Screen<ProbePopup>(SceneID.Exit);
        Assert.Equal([SceneID.Rate, SceneID.Exit], rig.Popups);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(1, a.animateOuts);

        m.OpenPopup(SceneID.Exit, null);
        rig.Settle();
        Assert.Equal(1, b.inits);

        m.ClosePopup();
        rig.Settle();
        Assert.Equal([SceneID.Rate], rig.Popups);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal((1, 2), (a.inits, a.animateIns));
        rig.Host.StepSeconds(0.6f);
        Assert.True(rig.PopupShield.IsShown);
        Assert.Equal(SceneManager.PopupShieldOpacity, rig.PopupShield.image!.Color.A, 3);

        m.ClosePopup();
        rig.Settle();
        rig.Host.StepSeconds(0.55f);
        Assert.Empty(rig.Popups);
        Assert.False(rig.PopupShield.IsShown);
    }

    [Fact]
    public void A_popup_opened_again_from_lower_in_the_stack_comes_to_the_top_once_and_closes_in_order()
    {
        using var rig = new ScreenRig();
        rig.File<ProbePopup>(SceneID.Rate);
        rig.File<ProbePopup>(SceneID.Exit);
        var m = rig.Manager;
        m.OpenPopup(SceneID.Rate, null);
        m.OpenPopup(SceneID.Exit, null);
        m.OpenPopup(SceneID.Rate, null);
        rig.Settle();
        var rate = rig.Screen<ProbePopup>(SceneID.Rate);
        var exit = rig.Screen<ProbePopup>(SceneID.Exit);
        Assert.Equal([SceneID.Exit, SceneID.Rate], rig.Popups);
        Assert.Equal(1, rig.Loads(SceneID.Rate));

        rig.Host.PressKey(Key.Escape);
        Assert.Equal((1, 0), (rate.backs, exit.backs));

        m.ClosePopup();
        rig.Settle();
        Assert.Equal([SceneID.Exit], rig.Popups);
        Assert.True(exit.SceneObject.ActiveSelf);
        Assert.False(rate.SceneObject.ActiveInHierarchy);
        m.ClosePopup();
        rig.Settle();
        rig.Host.StepSeconds(SceneShield.FadeTime + 0.05f);
        Assert.Empty(rig.Popups);
        Assert.False(rig.PopupShield.IsShown);
    }

    [Theory]
    [InlineData("scene", "Shop")]
    [InlineData("scene,scene", "Complete")]
    [InlineData("scene,popup", "Rate")]
    [InlineData("", "")]
    public void The_back_key_goes_to_the_top_popup_else_to_the_top_scene(string opened, string expected)
    {
        using var rig = new ScreenRig();
        rig.File<ProbeScene>(SceneID.Shop);
        rig.File<ProbeScene>(SceneID.Complete);
        rig.File<ProbePopup>(SceneID.Rate);
        var scenes = new Queue<SceneID>([SceneID.Shop, SceneID.Complete]);
        foreach (var kind in opened.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (kind == "scene") rig.Manager.OpenScene(scenes.Dequeue(), null, SceneOpenType.Additive);
            else rig.Manager.OpenPopup(SceneID.Rate, null);
        }
        rig.Settle();

        rig.Host.PressKey(Key.Escape);

        var screens = new[] { SceneID.Shop, SceneID.Complete, SceneID.Rate }.Select(rig.Manager.GetLoadedScene).OfType<SceneBase>();
        var pressed = screens.Where(s => s is ProbeScene { backs: > 0 } or ProbePopup { backs: > 0 }).Select(s => s.SceneObject.Name);
        Assert.Equal(expected == "" ? [] : [expected], pressed);
    }

    [Fact]
    public void A_screen_that_stays_alive_is_pooled_on_close_and_reopened_without_a_load()
    {
        using var rig = new ScreenRig();
        rig.File<ProbeScene>(SceneID.Shop);
        rig.File<ProbePopup>(SceneID.Rate);
        var m = rig.Manager;
        m.OpenScene(SceneID.Shop, null, SceneOpenType.Additive);
        m.CloseScene(SceneID.Shop);
        m.PreloadScene(SceneID.Rate);
        rig.Settle();
        var shop = rig.Screen<ProbeScene>(SceneID.Shop);
        Assert.Empty(rig.Scenes);
        Assert.False(shop.SceneObject.ActiveSelf);
        Assert.Equal("pool", shop.Transform.Parent!.SceneObject.Name);

        m.OpenScene(SceneID.Shop, 7, SceneOpenType.Additive);
        rig.Settle();
        Assert.Same(shop, rig.Screen<ProbeScene>(SceneID.Shop));
        Assert.Equal((1, 2, 2, 7), (rig.Loads(SceneID.Shop), shop.inits, shop.enables, (int)shop.data!));

        // A pooled popup without an animation opens, and closes, within the frame its request starts.
        m.OpenPopup(SceneID.Rate, null);
        rig.Host.StepFrame();
        Assert.Equal([SceneID.Rate], rig.Popups);
        Assert.False(m.IsBusy);
        m.ClosePopup();
        rig.Host.StepFrame();
        Assert.Empty(rig.Popups);
        Assert.False(m.IsBusy);
        Assert.Equal(1, rig.Loads(SceneID.Rate));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reloading_a_scene_rebuilds_it_at_its_old_place_unless_it_stays_alive(bool aliveAfterClose)
    {
        using var rig = new ScreenRig();
        rig.File<ProbeScene>(SceneID.Shop, s => s.aliveAfterClose = aliveAfterClose);
        rig.File<ProbeScene>(SceneID.Complete);
        var m = rig.Manager;
        m.OpenScene(SceneID.Shop, null, SceneOpenType.Additive);
        m.OpenScene(SceneID.Complete, null, SceneOpenType.Additive);
        rig.Settle();
        var old = rig.Screen<ProbeScene>(SceneID.Shop);

        m.ReloadScene(SceneID.Shop, "again");
        rig.Settle();

        var now = rig.Screen<ProbeScene>(SceneID.Shop);
        Assert.Equal([SceneID.Shop, SceneID.Complete], rig.Scenes);
        Assert.Equal("again", now.data);
        Assert.Equal(aliveAfterClose, ReferenceEquals(old, now));
        Assert.Equal(aliveAfterClose ? 1 : 2, rig.Loads(SceneID.Shop));
        Assert.Equal(aliveAfterClose, old.IsValid);
    }

    [Fact]
    public void A_single_open_replaces_every_visible_scene_without_their_exits()
    {
        using var rig = new ScreenRig();
        rig.File<ProbeScene>(SceneID.Shop);
        rig.File<ProbeScene>(SceneID.Complete, s => s.aliveAfterClose = false);
        rig.File<ProbeScene>(SceneID.Revive);
        var m = rig.Manager;
        m.OpenScene(SceneID.Shop, null, SceneOpenType.Additive);
        m.OpenScene(SceneID.Complete, null, SceneOpenType.Additive);
        rig.Settle();
        var (shop, complete) = (rig.Screen<ProbeScene>(SceneID.Shop), rig.Screen<ProbeScene>(SceneID.Complete));

        m.OpenScene(SceneID.Revive, null, SceneOpenType.Single);
        rig.Settle();
        rig.Host.StepFrame();

        Assert.Equal([SceneID.Revive], rig.Scenes);
        Assert.Equal((0, 0), (shop.animateOuts, complete.animateOuts));
        Assert.Equal("pool", shop.Transform.Parent!.SceneObject.Name);
        Assert.False(complete.IsValid);
        Assert.Null(m.GetLoadedScene(SceneID.Complete));
    }

    [Fact]
    public void Reloading_every_scene_closes_them_and_reopens_them_in_order()
    {
        using var rig = new ScreenRig();
        rig.File<ProbeScene>(SceneID.Gameplay, s => s.aliveAfterClose = false);
        rig.File<ProbeScene>(SceneID.Home, s => s.aliveAfterClose = false);
        var m = rig.Manager;
        m.OpenScene(SceneID.Gameplay, null, SceneOpenType.Additive);
        m.OpenScene(SceneID.Home, null, SceneOpenType.Additive);
        rig.Settle();
        var field = rig.Screen<ProbeScene>(SceneID.Gameplay);

        m.ReloadScenes();
        rig.Host.StepFrame();
        Assert.Empty(rig.Scenes);
        Assert.Equal(0, field.animateOuts);
        rig.Settle();

        Assert.Equal([SceneID.Gameplay, SceneID.Home], rig.Scenes);
        Assert.False(field.IsValid);
        Assert.Equal((2, 2), (rig.Loads(SceneID.Gameplay), rig.Loads(SceneID.Home)));
    }

    [Fact]
    public void Closing_every_scene_skips_their_exits_and_closing_every_popup_plays_only_the_top_exit()
    {
        using var rig = new ScreenRig();
        rig.File<ProbeScene>(SceneID.Shop);
        rig.File<ProbeScene>(SceneID.Complete);
        rig.File<ProbePopup>(SceneID.Rate);
        rig.File<ProbePopup>(SceneID.Exit);
        var m = rig.Manager;
        m.OpenScene(SceneID.Shop, null, SceneOpenType.Additive);
        m.OpenScene(SceneID.Complete, null, SceneOpenType.Additive);
        m.OpenPopup(SceneID.Rate, null);
        m.OpenPopup(SceneID.Exit, null);
        rig.Settle();
        var (shop, complete) = (rig.Screen<ProbeScene>(SceneID.Shop), rig.Screen<ProbeScene>(SceneID.Complete));
        var (rate, exit) = (rig.Screen<ProbePopup>(SceneID.Rate), rig.Screen<ProbePopup>(SceneID.Exit));

        m.CloseScenes();
        m.ClosePopups();
        rig.Settle();
        rig.Host.StepSeconds(0.55f);

        Assert.Empty(rig.Scenes);
        Assert.Empty(rig.Popups);
        Assert.Equal((0, 0), (shop.animateOuts, complete.animateOuts));
        // Rate went out once already, when Exit was opened over it.
        Assert.Equal((1, 1), (rate.animateOuts, exit.animateOuts));
        Assert.All(new SceneBase[] { shop, complete, rate, exit }, s => Assert.Equal("pool", s.Transform.Parent!.SceneObject.Name));
        Assert.False(rig.PopupShield.IsShown);
    }

    public enum Broken { NoFile, NoScreen, BuilderThrows }

    [Theory]
    [InlineData(Broken.NoFile)]
    [InlineData(Broken.NoScreen)]
    [InlineData(Broken.BuilderThrows)]
    public void A_screen_file_that_cannot_give_a_screen_ends_its_request_with_an_error_and_the_queue_goes_on(Broken broken)
    {
        // The game's own screen files stay out, so "Shop" has no file unless the case gives it one.
        var rig = new ScreenRig(options: new GameLaunchOptions { Seed = 1234, Screens = false });
        using (rig)
        {
            rig.File<ProbeScene>(SceneID.Home);
            if (broken == Broken.NoScreen) rig.Host.World.Catalogue.Register("Shop", _ => new SceneObject("NotAScreen"));
            if (broken == Broken.BuilderThrows) rig.Host.World.Catalogue.Register("Shop", _ => throw new InvalidDataException("bad layout"));
            rig.Manager.OpenScene(SceneID.Shop, null, SceneOpenType.Additive);
            rig.Manager.OpenScene(SceneID.Home, null, SceneOpenType.Additive);

            rig.Settle();

            Assert.Equal([SceneID.Home], rig.Scenes);
            Assert.Contains(rig.Host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.StartsWith("SceneManager:") && l.Message.Contains("'Shop'"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_popup_that_cannot_open_leaves_the_stack_as_it_was(bool overAnother)
    {
        using var rig = new ScreenRig(options: new GameLaunchOptions { Seed = 1234, Screens = false });
        rig.File<ProbePopup>(SceneID.Exit);
        if (overAnother) rig.Manager.OpenPopup(SceneID.Exit, null);
        rig.Manager.OpenPopup(SceneID.Rate, null);
        rig.Settle();
        rig.Host.StepSeconds(0.55f);

        Assert.Equal(overAnother ? [SceneID.Exit] : [], rig.Popups);
        Assert.Equal(overAnother, rig.PopupShield.IsShown);
        if (overAnother) Assert.True(rig.Screen<ProbePopup>(SceneID.Exit).SceneObject.ActiveSelf);
        Assert.True(rig.Host.Log.Contains("no screen 'Rate'"));
    }

    [Fact]
    public void Screens_loaded_before_the_manager_are_adopted_and_their_files_unloaded()
    {
        using var h = new GameplayHarness();
        h.Host.StepFrames(2);

        var field = Assert.IsType<GameplayScene>(Assert.Single(SceneManager.Instance!.VisibleScenes, s => s.id == SceneID.Gameplay));
        Assert.Same(h.Gameplay.SceneObject, field.SceneObject);
        Assert.Null(h.Host.World.FindScene(GameStartup.FirstScene));
        Assert.True(h.Gameplay.IsValid);
    }
}
