using System.Numerics;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>The demo's interface: level progress between two level badges, score, coins, a combo meter and a hint.</summary>
public static class DemoInterface
{
    private static readonly Color Ink = new(0.1f, 0.09f, 0.2f);

    public static void Build(Color accent)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();

        var bar = Element("Progress", canvas).Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(560, 36));
        Panel(bar, Color.White.WithAlpha(0.3f), 18);
        var fill = Element("Fill", bar.SceneObject).Stretch();
        var fillImage = Panel(fill, accent, 18);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fill.SceneObject.AddComponent<FillSweep>().Period = 6f;
        Badge(bar, "From", new Vector2(0, 0.5f), new Vector2(-64, 0), accent, Color.White, "7");
        Badge(bar, "To", new Vector2(1, 0.5f), new Vector2(64, 0), Color.White, accent, "8");

        var score = Element("Score", canvas).Place(new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(900, 170));
        Label(score, "126", 150, Color.White).OutlineColor = Ink.WithAlpha(0.35f);

        var coins = Element("Coins", canvas).Place(new Vector2(1, 0), new Vector2(-36, 36), new Vector2(250, 84));
        Panel(coins, Ink.WithAlpha(0.35f), 42);
        var icon = Element("Icon", coins.SceneObject).Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(62, 62));
        icon.SceneObject.AddComponent<Image>().Sprite = new Sprite("Coin", DemoTextures.Coin(128));
        var amount = Element("Amount", coins.SceneObject).Stretch(84, 0, 22, 0);
        Label(amount, "1,250", 46, Color.White).Alignment = TextAnchor.MiddleRight;

        var ringTexture = DemoTextures.Ring(256, 0.22f);
        var meter = Element("Combo", canvas).Place(new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(190, 190));
        meter.SceneObject.AddComponent<Image>().Sprite = new Sprite("Ring", ringTexture);
        meter.SceneObject.GetComponent<Image>()!.Color = Color.White.WithAlpha(0.25f);
        var meterFill = Element("Fill", meter.SceneObject).Stretch();
        var meterImage = meterFill.SceneObject.AddComponent<Image>();
        meterImage.Sprite = new Sprite("Ring", ringTexture);
        meterImage.Color = new Color(1f, 0.86f, 0.45f);
        meterImage.Type = ImageType.Filled;
        meterImage.FillMethod = FillMethod.Radial360;
        meterFill.SceneObject.AddComponent<FillSweep>().Period = 3f;
        Label(Element("Label", meter.SceneObject).Stretch(), "x4", 64, Color.White);

        var hint = Element("Hint", canvas).Place(new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(1000, 110));
        hint.SceneObject.AddComponent<CanvasGroup>();
        hint.SceneObject.AddComponent<Pulse>();
        Label(hint, "HOLD TO SMASH", 72, Color.White).OutlineColor = Ink.WithAlpha(0.18f);
    }

    private static void Badge(RectTransform bar, string name, Vector2 anchor, Vector2 offset, Color fill, Color ink, string level)
    {
        var badge = Element(name, bar.SceneObject);
        badge.AnchorMin = badge.AnchorMax = anchor;
        badge.Pivot = new Vector2(0.5f, 0.5f);
        badge.AnchoredPosition = offset;
        badge.SizeDelta = new Vector2(104, 104);
        Panel(badge, fill, 52);
        Label(Element("Level", badge.SceneObject).Stretch(), level, 58, ink);
    }

    private static RectTransform Element(string name, SceneObject parent) => new SceneObject(name, parent).AddComponent<RectTransform>();

    private static Image Panel(RectTransform rect, Color color, float radius)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    private static Text Label(RectTransform rect, string content, float size, Color color)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        return text;
    }
}
