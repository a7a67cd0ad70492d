using Xunit;

namespace Tolva.Engine.Tests;

public sealed class UiDrawListTests
{
    [Fact]
    public void Graphics_paint_by_canvas_order_then_depth_first_skipping_hidden_ones()
    {
        using var host = new HeadlessHost();
        var top = Canvas("Top", 5);
        var back = Canvas("Back", -1);
        var panel = Graphic<Image>("panel", top);
        Graphic<Text>("title", panel);
        Graphic<Image>("icon", panel);
        Graphic<Image>("footer", top);
        var hidden = Graphic<Image>("hidden", top);
        Graphic<Text>("under hidden", hidden);
        hidden.SetActive(false);
        Graphic<Image>("disabled", top).GetComponent<Image>()!.Enabled = false;
        Graphic<Image>("backdrop", back);
        var faded = Graphic<Image>("faded group", back);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        var list = new UiDrawList();

        list.Collect(host.World);

        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add($"{list.CanvasOf(i).Name}/{list[i].Name}");
        // A faded group still paints (at alpha 0): fading is not deactivating.
        Assert.Equal(["Back/backdrop", "Back/faded group", "Top/panel", "Top/title", "Top/icon", "Top/footer"], names);
    }

    private static SceneObject Canvas(string name, int order)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>().SortOrder = order;
        obj.AddComponent<RectTransform>();
        return obj;
    }

    private static SceneObject Graphic<T>(string name, SceneObject parent) where T : Graphic, new()
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<T>();
        return obj;
    }
}
