using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class ListLayoutTests
{
    /// <summary>A 900x700 window onto a grid of buttons of 260x300 cells.</summary>
    private sealed class Shop
    {
        public readonly ScrollView Scroll;
        public readonly ListLayout Grid;
        public readonly List<Button> Items = new();
        public readonly List<int> Clicked = new();

        public Shop(int items, int columns = 3)
        {
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var window = new SceneObject("window", canvas);
            window.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 700));
            window.AddComponent<Image>().Color = Color.Clear;   // catches drags between the items
            window.AddComponent<RectMask>();
            var content = new SceneObject("content", window);
            Grid = content.AddComponent<ListLayout>();
            Grid.Columns = columns;
            Grid.CellSize = new Vector2(260, 300);
            Grid.Spacing = new Vector2(30, 40);
            Scroll = window.AddComponent<ScrollView>();
            Scroll.Content = Grid.Rect;
            for (int i = 0; i < items; i++) Add();
        }

        public Button Add()
        {
            int index = Items.Count;
            var obj = new SceneObject($"item{index}", Grid.SceneObject);
            obj.AddComponent<RectTransform>();
            obj.AddComponent<Image>();
            var button = obj.AddComponent<Button>();
            button.Clicked += () => Clicked.Add(index);
            Items.Add(button);
            return button;
        }
    }

    [Fact]
    public void A_grid_places_its_items_in_centred_rows_from_the_top_and_follows_items_that_come_and_go()
    {
        using var host = new HeadlessHost();
        var shop = new Shop(items: 7);
        host.StepFrame();

        var window = shop.Scroll.SceneObject.GetComponent<RectTransform>()!.WorldRect;
        // Rows of 3 × 260 + 2 × 30 = 840 in a 900 window: 30 on each side.
        Assert.Equal(new UiRect(window.X + 30, window.Y, 260, 300), shop.Items[0].SceneObject.GetComponent<RectTransform>()!.WorldRect);
        Assert.Equal(new UiRect(window.X + 30 + 2 * 290, window.Y + 340, 260, 300), shop.Items[5].SceneObject.GetComponent<RectTransform>()!.WorldRect);
        Assert.Equal(new UiRect(window.X + 30, window.Y + 680, 260, 300), shop.Items[6].SceneObject.GetComponent<RectTransform>()!.WorldRect);
        Assert.Equal(3 * 300 + 2 * 40, shop.Grid.ContentHeight);

        shop.Items[1].SceneObject.SetActive(false);
        host.StepFrame();
        Assert.Equal(window.X + 30 + 290, shop.Items[2].SceneObject.GetComponent<RectTransform>()!.WorldRect.X);
        Assert.Equal(2 * 300 + 40, shop.Grid.ContentHeight);
    }

    [Fact]
    public void Items_below_the_window_cannot_be_tapped_until_the_finger_scrolls_them_into_view()
    {
        using var host = new HeadlessHost();
        var shop = new Shop(items: 9);
        host.StepFrame();
        var last = shop.Items[8];
        Assert.Equal(980 - 700, shop.Scroll.MaxOffset);

        host.TapOn(last);                 // its middle lies below the window: the mask cuts it off
        Assert.Empty(shop.Clicked);

        // A drag that starts on an item scrolls the list and does not press the item.
        float scale = host.World.Canvases[0].ScaleFactor;
        var start = shop.Items[4].SceneObject.GetComponent<RectTransform>()!.WorldRect.Center * scale;
        host.TouchDown(start);
        host.StepFrame();
        host.TouchMove(start - new Vector2(0, 150 * scale));
        host.StepFrame();
        host.TouchMove(start - new Vector2(0, 600 * scale));
        host.StepFrame();
        host.TouchUp();
        host.StepFrame();
        Assert.Empty(shop.Clicked);
        Assert.Equal(shop.Scroll.MaxOffset, shop.Scroll.Offset);   // dragged past the end: held at it

        host.TapOn(last);
        Assert.Equal([8], shop.Clicked);
    }

    [Fact]
    public void Content_that_fits_does_not_scroll_and_a_short_wobble_still_clicks()
    {
        using var host = new HeadlessHost();
        var shop = new Shop(items: 3);
        host.StepFrame();
        Assert.Equal(0, shop.Scroll.MaxOffset);
        shop.Scroll.Offset = 200;
        Assert.Equal(0, shop.Scroll.Offset);

        float scale = host.World.Canvases[0].ScaleFactor;
        var at = shop.Items[1].SceneObject.GetComponent<RectTransform>()!.WorldRect.Center * scale;
        host.TouchDown(at);
        host.StepFrame();
        host.TouchMove(at + new Vector2(0, 10 * scale));
        host.StepFrame();
        host.TouchUp();
        host.StepFrame();
        Assert.Equal([1], shop.Clicked);
    }

    [Fact]
    public void Scrolling_an_item_into_view_moves_as_little_as_needed()
    {
        using var host = new HeadlessHost();
        var shop = new Shop(items: 10, columns: 1);
        host.StepFrame();
        shop.Scroll.ScrollIntoView(shop.Items[3].SceneObject.GetComponent<RectTransform>()!);
        Assert.Equal(3 * 340 + 300 - 700, shop.Scroll.Offset);
        shop.Scroll.ScrollIntoView(shop.Items[1].SceneObject.GetComponent<RectTransform>()!);
        Assert.Equal(340, shop.Scroll.Offset);
    }

    [Fact]
    public void A_screen_built_with_its_list_scrolled_opens_scrolled()
    {
        using var host = new HeadlessHost();
        Shop? shop = null;
        host.World.Catalogue.Register("Shop", _ =>
        {
            shop = new Shop(items: 9);
            shop.Scroll.Offset = 150;
        });
        host.World.LoadScene("Shop");
        host.StepFrame();
        Assert.Equal(150, shop!.Scroll.Offset);
        var window = shop.Scroll.SceneObject.GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(window.Y - 150, shop.Items[0].SceneObject.GetComponent<RectTransform>()!.WorldRect.Y);
    }

    [Fact]
    public void Switches_and_sliders_can_drop_all_their_listeners()
    {
        using var host = new HeadlessHost();
        var toggle = new SceneObject("music").AddComponent<Toggle>();
        var slider = new SceneObject("speed").AddComponent<Slider>();
        var heard = new List<string>();
        toggle.ValueChanged += v => heard.Add($"old toggle {v}");
        toggle.ValueChanged += v => heard.Add($"older toggle {v}");
        slider.ValueChanged += v => heard.Add($"old slider {v}");

        toggle.RemoveAllListeners();
        slider.RemoveAllListeners();
        toggle.IsOn = true;
        slider.Value = 0.5f;
        toggle.ValueChanged += v => heard.Add($"new toggle {v}");
        slider.ValueChanged += v => heard.Add($"new slider {v}");
        toggle.IsOn = false;
        slider.Value = 0.25f;

        Assert.Equal(["new toggle False", "new slider 0.25"], heard);
    }
}
