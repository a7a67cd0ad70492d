using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class InterfaceTests
{
    /// <summary>A canvas with a button and, drawn over it, a full-screen cover panel inside an opacity group.</summary>
    private sealed class Screen
    {
        public readonly Canvas Canvas;
        public readonly Button Button;
        public readonly SceneObject Cover;
        public readonly CanvasGroup CoverGroup;
        public readonly Image CoverImage;
        public int Clicks;

        public Screen(int sortOrder = 0)
        {
            var root = new SceneObject("canvas");
            Canvas = root.AddComponent<Canvas>();
            Canvas.SortOrder = sortOrder;
            root.AddComponent<RectTransform>();
            var button = new SceneObject("button", root);
            button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 150));
            button.AddComponent<Image>();
            Button = button.AddComponent<Button>();
            Button.Clicked += () => Clicks++;
            Cover = new SceneObject("cover", root);
            Cover.AddComponent<RectTransform>().Stretch();
            CoverGroup = Cover.AddComponent<CanvasGroup>();
            CoverImage = new SceneObject("shade", Cover).AddComponent<Image>();
            CoverImage.Rect.Stretch();
        }
    }

    [Theory]
    [InlineData("visible", "shade")]
    [InlineData("faded out", "shade")]          // invisible is not inactive: an alpha-0 cover still catches
    [InlineData("group passes pointers", "button")]
    [InlineData("cover switched off", "button")]
    [InlineData("image disabled", "button")]
    [InlineData("image not a target", "button")]
    public void A_raycast_hits_the_topmost_element_that_catches_pointers(string cover, string expected)
    {
        using var host = new HeadlessHost();
        var screen = new Screen();
        switch (cover)
        {
            case "faded out": screen.CoverGroup.Alpha = 0f; break;
            case "group passes pointers": screen.CoverGroup.BlocksRaycasts = false; break;
            case "cover switched off": screen.Cover.SetActive(false); break;
            case "image disabled": screen.CoverImage.Enabled = false; break;
            case "image not a target": screen.CoverImage.RaycastTarget = false; break;
        }
        host.StepFrame();
        Assert.Equal(expected, host.Context.Ui.Raycast(host.ScreenCenter)?.SceneObject.Name);

        host.TapOn(screen.Button);
        Assert.Equal(expected == "button" ? 1 : 0, screen.Clicks);
        Assert.True(host.Context.Ui.IsPointerOverUi(host.ScreenCenter));
    }

    [Fact]
    public void Nothing_under_the_pointer_answers_not_over_the_interface()
    {
        using var host = new HeadlessHost();
        var screen = new Screen();
        screen.Cover.SetActive(false);
        host.StepFrame();
        Assert.False(host.Context.Ui.IsPointerOverUi(new Vector2(10, 10)));
        host.TouchDown(new Vector2(10, 10));
        host.StepFrame();
        Assert.False(host.Context.Ui.IsPointerOverUi(0));
        host.TouchUp();
        host.TouchDown(host.ScreenCenter);
        host.StepFrame();
        Assert.True(host.Context.Ui.IsPointerOverUi(0));
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_interactable_control()
    {
        using var host = new HeadlessHost();
        var screen = new Screen();
        screen.Cover.SetActive(false);
        host.StepFrame();

        host.TouchDown(host.ScreenCenter);
        host.StepFrame();
        Assert.True(screen.Button.IsPressed);
        host.TouchMove(new Vector2(5, 5));
        host.StepFrame();
        host.TouchUp();
        host.StepFrame();
        Assert.Equal(0, screen.Clicks);
        Assert.False(screen.Button.IsPressed);

        screen.Button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        host.TapOn(screen.Button);
        Assert.Equal(0, screen.Clicks);
        screen.Button.SceneObject.GetComponent<CanvasGroup>()!.Interactable = true;
        host.TapOn(screen.Button);
        Assert.Equal(1, screen.Clicks);
    }

    [Fact]
    public void A_higher_canvas_takes_the_pointer_first()
    {
        using var host = new HeadlessHost();
        var popup = new Screen(sortOrder: 10);
        popup.Cover.SetActive(false);
        var below = new Screen(sortOrder: 0);
        below.Cover.SetActive(false);
        host.StepFrame();
        host.TapOn(popup.Button);
        Assert.Equal(1, popup.Clicks);
        Assert.Equal(0, below.Clicks);
    }

    [Theory]
    [InlineData(new[] { 0.5f, 0.5f, 0.7f }, new[] { 0.5f, 0.7f })]
    [InlineData(new[] { 2f, 3f, 1f }, new[] { 1f })]             // clamped: 2 and 3 are both the top
    [InlineData(new[] { -1f, 0f }, new float[0])]               // already at the bottom
    [InlineData(new[] { float.NaN, 0.25f }, new[] { 0.25f })]
    public void A_slider_clamps_and_reports_only_real_changes(float[] sets, float[] reported)
    {
        using var host = new HeadlessHost();
        var slider = new SceneObject("slider").AddComponent<Slider>();
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;
        foreach (var v in sets) slider.Value = v;
        Assert.Equal(reported, heard);
        Assert.False(float.IsNaN(slider.Value));
    }

    [Fact]
    public void A_dragged_slider_follows_the_finger_and_is_quiet_while_it_holds_still()
    {
        using var host = new HeadlessHost();
        var screen = new Screen();
        screen.Cover.SetActive(false);
        var obj = new SceneObject("volume", screen.Canvas.SceneObject);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(800, 80));
        obj.AddComponent<Image>();
        var slider = obj.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.SetWithoutNotify(5);
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;
        host.StepFrame();

        float scale = screen.Canvas.ScaleFactor;
        var rect = obj.GetComponent<RectTransform>()!.WorldRect;
        Vector2 At(float share) => new Vector2(rect.X + rect.Width * share, rect.Center.Y) * scale;
        host.TouchDown(At(0.5f));
        host.StepFrames(3);
        host.TouchMove(At(0.81f));
        host.StepFrames(3);
        host.TouchMove(At(2f));
        host.StepFrame();
        host.TouchUp();
        host.StepFrame();
        Assert.Equal([8f, 10f], heard);
    }

    [Fact]
    public void A_switch_reports_flips_only()
    {
        using var host = new HeadlessHost();
        var toggle = new SceneObject("sfx").AddComponent<Toggle>();
        var heard = new List<bool>();
        toggle.ValueChanged += heard.Add;
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetWithoutNotify(false);
        toggle.IsOn = false;
        Assert.Equal([true], heard);
    }

    [Fact]
    public void Layout_places_anchored_rectangles_in_reference_units_whatever_the_window()
    {
        using var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        var screen = new Screen();
        var badge = new SceneObject("badge", screen.Canvas.SceneObject).AddComponent<RectTransform>();
        badge.Place(new Vector2(1, 0), new Vector2(-120, 40), new Vector2(200, 100));
        Assert.Equal(0.5f, screen.Canvas.ScaleFactor);
        Assert.Equal(new UiRect(1080 - 120 - 200, 40, 200, 100), badge.WorldRect);
        badge.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new UiRect(1080 - 120 - 400, 40, 400, 200), badge.WorldRect);
    }
}
