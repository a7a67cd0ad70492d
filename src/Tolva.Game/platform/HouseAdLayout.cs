using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>The pieces the house ads are laid out from, on the 1080x1920 canvas.</summary>
internal static class HouseAdLayout
{
    internal static RectTransform Panel(SceneObject parent, string name, Color color, float corner = 0)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return rect;
    }

    internal static RectTransform Picture(SceneObject parent, string name, Sprite sprite)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        return rect;
    }

    internal static RectTransform Label(SceneObject parent, string name, string content, float size, Color color, TextAnchor alignment)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return rect;
    }

    internal static void AdBadge(SceneObject parent, Vector2 topLeft)
    {
        var badge = Panel(parent, "AdBadge", new Color(0, 0, 0, 0.6f), 32);
        badge.Place(Vector2.Zero, topLeft, new Vector2(104, 64));
        badge.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        Label(badge.SceneObject, "Text", "Ad", 40, Color.White, TextAnchor.MiddleCenter).Stretch();
    }

    internal static Button ButtonWithLabel(SceneObject parent, string name, string caption, Color color, float corner, float size)
    {
        var rect = Panel(parent, name, color, corner);
        var button = rect.SceneObject.AddComponent<Button>();
        Label(rect.SceneObject, "Caption", caption, size, Color.White, TextAnchor.MiddleCenter).Stretch();
        return button;
    }

    internal static Button RoundClose(SceneObject parent, Vector2 anchor, Vector2 position)
    {
        var rect = Panel(parent, "Close", new Color(0, 0, 0, 0.55f), 55);
        rect.Place(anchor, position, new Vector2(110, 110));
        var button = rect.SceneObject.AddComponent<Button>();
        Icon(rect.SceneObject, "Cross", InterfaceIcons.Close, Color.White).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54));
        return button;
    }

    /// <summary>A white icon tinted; symbols are pictures, since the fonts carry letters only.</summary>
    internal static RectTransform Icon(SceneObject parent, string name, string icon, Color color)
    {
        var rect = Picture(parent, name, InterfaceIcons.Load(icon));
        var image = rect.SceneObject.GetComponent<Image>()!;
        image.Color = color;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>A store listing's five stars and score, from <paramref name="topLeft"/>, <paramref name="height"/> high.</summary>
    internal static void Rating(SceneObject parent, Vector2 topLeft, float height, Color color)
    {
        var row = new SceneObject("Rating", parent);
        row.AddComponent<RectTransform>().Place(Vector2.Zero, topLeft, new Vector2(8 * height, height));
        float star = height * 0.8f;
        for (int i = 0; i < 5; i++)
            Icon(row, "Star", InterfaceIcons.Star, color).Place(Vector2.Zero, new Vector2(i * height, (height - star) / 2), new Vector2(star, star));
        Label(row, "Score", "4.8", height * 0.9f, color, TextAnchor.MiddleLeft).Place(Vector2.Zero, new Vector2(5.3f * height, 0), new Vector2(2.7f * height, height));
    }

    internal static Image Ring(SceneObject parent, Vector2 anchor, Vector2 position, float size)
    {
        var o = new SceneObject("Ring", parent);
        o.AddComponent<RectTransform>().Place(anchor, position, new Vector2(size, size));
        var ring = o.AddComponent<Image>();
        ring.Sprite = RingSprite();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.Color = HouseAdArt.Accent;
        ring.RaycastTarget = false;
        return ring;
    }

    private static Sprite RingSprite() => EngineContext.Current.Static<RingHolder>().Get();

    private sealed class RingHolder
    {
        private Sprite? _sprite;

        public Sprite Get()
        {
            if (_sprite is not null) return _sprite;
            const int size = 128;
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                    float coverage = Math.Clamp(Math.Min(size / 2f - 1 - d, d - (size / 2f - 9)) + 0.5f, 0f, 1f);
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(coverage * 255);
                }
            return _sprite = new Sprite("HouseAd/Ring", Texture.FromPixels("HouseAdRing", size, size, px));
        }
    }
}
