using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>Pointers go to what the player sees on top: the paint order, backwards.</summary>
public sealed class HitOrderTests
{
    /// <summary>A screen manager's layout: one canvas with "scenes", a shield and "popups" above them.</summary>
    private sealed class Stack
    {
        public readonly SceneObject Scenes, Shield, Popups;

        public Stack()
        {
            var root = new SceneObject("Manager");
            root.AddComponent<Canvas>();
            root.AddComponent<RectTransform>().Stretch();
            Scenes = Container("scenes", root);
            Shield = new SceneObject("shield", root);
            Shield.AddComponent<RectTransform>().Stretch();
            Shield.AddComponent<Image>();
            Shield.SetActive(false);
            Popups = Container("popups", root);
        }

        private static SceneObject Container(string name, SceneObject parent)
        {
            var obj = new SceneObject(name, parent);
            obj.AddComponent<RectTransform>().Stretch();
            return obj;
        }
    }

    /// <summary>A screen in its own canvas (as a screen file brings it) with a full-screen button.</summary>
    private sealed class Screen
    {
        public readonly SceneObject Root;
        public readonly Button Button;
        public int Clicks;

        public Screen(string name)
        {
            Root = new SceneObject(name);
            Root.AddComponent<Canvas>();
            Root.AddComponent<RectTransform>().Stretch();
            var button = new SceneObject(name + " button", Root);
            button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
            button.AddComponent<Image>();
            Button = button.AddComponent<Button>();
            Button.Clicked += () => Clicks++;
        }
    }

    [Theory]
    [InlineData("popup over a screen", "Popup button", "Popup")]
    [InlineData("shield over a screen", "shield", null)]
    [InlineData("screen moved to last sibling", "Home button", "Home")]
    [InlineData("popup closed", "Shop button", "Shop")]
    public void The_topmost_drawn_element_takes_the_tap(string arrangement, string expectedHit, string? clicked)
    {
        using var host = new HeadlessHost();
        // The manager first, then screens made in the reverse of their stacking, loaded and moved in.
        var stack = new Stack();
        var popup = new Screen("Popup");
        var shop = new Screen("Shop");
        var home = new Screen("Home");
        home.Root.Transform.SetParent(stack.Scenes.Transform, keepWorld: false);
        shop.Root.Transform.SetParent(stack.Scenes.Transform, keepWorld: false);
        popup.Root.Transform.SetParent(stack.Popups.Transform, keepWorld: false);
        switch (arrangement)
        {
            case "popup over a screen": stack.Shield.SetActive(true); break;
            case "shield over a screen": stack.Shield.SetActive(true); popup.Root.SetActive(false); break;
            case "screen moved to last sibling": popup.Root.SetActive(false); home.Root.Transform.SetAsLastSibling(); break;
            case "popup closed": popup.Root.SetActive(false); break;
        }
        host.StepFrame();

        Assert.Equal(expectedHit, host.Context.Ui.Raycast(host.ScreenCenter)?.Name);
        Assert.True(host.Context.Ui.IsPointerOverUi(host.ScreenCenter));
        host.Tap(host.ScreenCenter);
        var screens = new[] { popup, shop, home };
        Assert.Equal(screens.Select(s => s.Root.Name == clicked ? 1 : 0), screens.Select(s => s.Clicks));
    }

    [Fact]
    public void Top_level_canvases_of_one_sort_order_stack_in_hierarchy_order_and_a_higher_order_beats_both()
    {
        using var host = new HeadlessHost();
        host.World.Catalogue.Register("Later", _ => new Screen("InLaterScene"));
        host.World.Catalogue.Register("Earlier", _ => new Screen("InEarlierScene"));
        var earlierScene = host.World.LoadScene("Earlier")!;
        host.World.LoadScene("Later");
        var second = new Screen("SecondRoot");
        var first = new Screen("FirstRoot");
        first.Root.Transform.SiblingIndex = 0;   // roots of the first scene: FirstRoot, InEarlierScene, SecondRoot
        second.Root.Transform.SetAsLastSibling();
        Assert.Same(earlierScene, first.Root.Scene);
        host.StepFrame();
        Assert.Equal("InLaterScene button", host.Context.Ui.Raycast(host.ScreenCenter)?.Name);

        host.World.FindScene("Later")!.RootObjects[0].SetActive(false);
        Assert.Equal("SecondRoot button", host.Context.Ui.Raycast(host.ScreenCenter)?.Name);

        first.Root.GetComponent<Canvas>()!.SortOrder = 1;
        Assert.Equal("FirstRoot button", host.Context.Ui.Raycast(host.ScreenCenter)?.Name);
    }

    [Fact]
    public void Text_catches_the_pointer_only_when_asked_to()
    {
        using var host = new HeadlessHost();
        var screen = new Screen("Home");
        var label = new SceneObject("caption", screen.Button.SceneObject).AddComponent<Text>();
        label.Rect.Stretch();
        host.StepFrame();
        Assert.Equal("Home button", host.Context.Ui.Raycast(host.ScreenCenter)?.Name);

        label.RaycastTarget = true;
        Assert.Equal("caption", host.Context.Ui.Raycast(host.ScreenCenter)?.Name);
        host.Tap(host.ScreenCenter);
        Assert.Equal(1, screen.Clicks);   // a caption that catches still clicks its button
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_draw_list_and_the_hit_test_agree_on_a_random_tree(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        for (int c = 0; c < 3; c++)
        {
            var canvasObject = new SceneObject($"canvas{c}");
            canvasObject.AddComponent<Canvas>().SortOrder = random.Next(2);
            canvasObject.AddComponent<RectTransform>().Stretch();
            objects.Add(canvasObject);
        }
        for (int i = 0; i < 60; i++)
        {
            var obj = new SceneObject($"e{i}", objects[random.Next(objects.Count)]);
            var size = new Vector2(random.Next(100, 700), random.Next(100, 900));
            obj.AddComponent<RectTransform>().Place(new Vector2((float)random.NextDouble(), (float)random.NextDouble()), Vector2.Zero, size);
            if (random.Next(4) == 0) obj.AddComponent<Canvas>();   // nested: painted inside its parent's tree
            if (random.Next(5) > 0) obj.AddComponent<Image>().RaycastTarget = random.Next(6) > 0;
            if (random.Next(8) == 0) obj.SetActive(false);
            objects.Add(obj);
        }
        for (int i = 0; i < 20; i++) objects[3 + random.Next(60)].Transform.SetAsFirstSibling();
        host.StepFrame();
        var list = new UiDrawList();
        list.Collect(host.World);

        int hits = 0;
        for (int p = 0; p < 300; p++)
        {
            var point = new Vector2(random.Next(540), random.Next(960));
            Graphic? expected = null;
            for (int i = list.Count - 1; i >= 0 && expected is null; i--)
                if (list[i].RaycastTarget && list[i].Rect.WorldRect.Contains(point / list.CanvasOf(i).ScaleFactor)) expected = list[i];
            Assert.Same(expected, host.Context.Ui.Raycast(point));
            if (expected is not null) hits++;
        }
        Assert.InRange(hits, 50, 300);
    }
}
