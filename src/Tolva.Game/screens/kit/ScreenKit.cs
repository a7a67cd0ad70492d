using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Where an element sits in its parent: an anchor point of the parent (0..1 each axis, y down),
/// the element's offset from it in canvas units, and its size. The element's pivot is the same
/// point of itself, so <c>Slot.Top(120, ...)</c> puts the element's top edge 120 units below
/// the parent's top edge, centred.
/// </summary>
public readonly record struct Slot(Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    /// <summary>Centred horizontally (shifted by x), top edge <paramref name="y"/> below the parent's top.</summary>
    public static Slot Top(float y, float width, float height, float x = 0) => new(new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(width, height));

    /// <summary>Centred horizontally (shifted by x), bottom edge <paramref name="y"/> above the parent's bottom.</summary>
    public static Slot Bottom(float y, float width, float height, float x = 0) => new(new Vector2(0.5f, 1), new Vector2(x, -y), new Vector2(width, height));

    /// <summary>Centre at (x, y) from the parent's centre.</summary>
    public static Slot Center(float x, float y, float width, float height) => new(new Vector2(0.5f), new Vector2(x, y), new Vector2(width, height));

    public RectTransform ApplyTo(SceneObject obj) =>
        (obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>()).Place(Anchor, Position, Size);
}

/// <summary>The house style: colours with at least 4.5:1 contrast for their text, and the sizes every screen shares.</summary>
public static class ScreenStyle
{
    /// <summary>Dark text and the dark plates under light text.</summary>
    public static readonly Color Ink = Color.FromHex("#1B1D3A");
    public static readonly Color Paper = Color.White;
    /// <summary>Translucent plate that keeps white text readable over any backdrop.</summary>
    public static readonly Color Plate = Color.FromHex("#14163A").WithAlpha(0.78f);
    /// <summary>Primary action: sunny yellow with ink text.</summary>
    public static readonly Color Primary = Color.FromHex("#FFC531");
    /// <summary>Secondary action: deep blue with white text.</summary>
    public static readonly Color Secondary = Color.FromHex("#3450E0");
    /// <summary>Positive (a switch that is on, a reward): deep green with white text.</summary>
    public static readonly Color Positive = Color.FromHex("#15804A");
    /// <summary>Neutral (a switch that is off, a dismiss): slate with white text.</summary>
    public static readonly Color Neutral = Color.FromHex("#565C78");
    public static readonly Color Danger = Color.FromHex("#C62E4A");
    /// <summary>Watch a video for a reward: violet with white text.</summary>
    public static readonly Color Video = Color.FromHex("#7A3FD8");
    /// <summary>The light card that items and pictures sit on, with ink text.</summary>
    public static readonly Color Card = Color.FromHex("#F3F5FF");

    public const float TitleSize = 120;
    public const float HeadingSize = 76;
    public const float LabelSize = 56;
    /// <summary>The smallest text on any screen.</summary>
    public const float CaptionSize = 40;

    /// <summary>The smallest height of anything tappable.</summary>
    public const float MinButton = 140;
    public const float ButtonHeight = 160;
    public const float PanelCorner = 56;
    /// <summary>Depth of the darker lip under buttons, which makes them read as pressable.</summary>
    public const float Lip = 12;

    /// <summary>The same colour a step darker, for lips and pressed states.</summary>
    public static Color Darker(Color c, float amount = 0.22f) => new(c.R * (1 - amount), c.G * (1 - amount), c.B * (1 - amount), c.A);

    /// <summary>Ink on light fills, white on dark ones.</summary>
    public static Color TextOn(Color fill) => 0.2126f * fill.R + 0.7152f * fill.G + 0.0722f * fill.B > 0.45f ? Ink : Paper;
}

/// <summary>
/// The one set of layout helpers every screen is built with, on the 1080x1920 canvas.
/// A screen's builder (a static class in content/screens/, registered in
/// <see cref="ScreenContent.Register"/>) does:
/// <code>
/// var root = ScreenKit.Screen&lt;UIThing&gt;("Thing", out var screen);
/// ScreenKit.Title(root, Slot.Top(200, 900, 150), "THING");
/// var ok = ScreenKit.RoundButton(root, Slot.Bottom(200, 600, 160), "OK", ScreenStyle.Primary, screen.Ok);
/// screen.someField = ...;   // authored values; the engine runs no hook until the builder returns
/// </code>
/// Popups start from <see cref="PopupCard{T}"/>, which adds the card, its title, the flying
/// entry and a close button. Only controls catch taps; plates and labels let them through, so a
/// tap beside a control reaches the play field.
/// </summary>
public static class ScreenKit
{
    /// <summary>A screen's root: a canvas over the whole view, an opacity group, and the screen component.</summary>
    public static SceneObject Screen<T>(string name, out T screen) where T : SceneBase, new()
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        screen = root.AddComponent<T>();
        return root;
    }

    /// <summary>An empty element to group others in.</summary>
    public static SceneObject Group(SceneObject parent, string name, Slot slot)
    {
        var obj = new SceneObject(name, parent);
        slot.ApplyTo(obj);
        return obj;
    }

    /// <summary>A rounded panel. Panels do not catch taps unless asked (a popup's card does).</summary>
    public static Image Panel(SceneObject parent, Slot slot, Color color, float corner = ScreenStyle.PanelCorner, bool catchesTaps = false, string name = "Panel")
    {
        var obj = new SceneObject(name, parent);
        slot.ApplyTo(obj);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = catchesTaps;
        return image;
    }

    /// <summary>An image stretched over its parent, inset by a margin on every side.</summary>
    public static Image Fill(SceneObject parent, Color color, float inset = 0, Sprite? sprite = null, string name = "Fill")
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Darkens the top of a screen over the play field further, so the turret and the combo meter
    /// do not show through its title; it fades out before the middle.
    /// </summary>
    public static Image TitleShade(SceneObject root)
    {
        var shade = Picture(root, Slot.Top(0, Canvas.ReferenceResolution.X, 1100), PlayFlowArt.Load(PlayFlowArt.Shade), ScreenStyle.Ink.WithAlpha(0.92f), "Shade");
        shade.PreserveAspect = false;
        return shade;
    }

    /// <summary>A screen's title: what the screen is for, large, with a soft outline that holds on any backdrop.</summary>
    public static Text Title(SceneObject parent, Slot slot, string content, Color? color = null) =>
        Label(parent, slot, content, ScreenStyle.TitleSize, color ?? ScreenStyle.Paper, outline: true, name: "Title");

    public static Text Label(SceneObject parent, Slot slot, string content, float size = ScreenStyle.LabelSize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = false, string name = "Label")
    {
        var obj = new SceneObject(name, parent);
        slot.ApplyTo(obj);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = Math.Max(size, ScreenStyle.CaptionSize);
        text.Color = color ?? ScreenStyle.Paper;
        text.Alignment = alignment;
        text.BestFit = true;
        if (outline) text.OutlineColor = ScreenStyle.Ink.WithAlpha(0.55f);
        return text;
    }

    /// <summary>A pill-shaped button with a caption and a darker lip beneath it; at least 140 units high.</summary>
    public static Button RoundButton(SceneObject parent, Slot slot, string caption, Color color, System.Action? onClick = null, Sprite? icon = null)
    {
        slot = slot with { Size = new Vector2(slot.Size.X, Math.Max(slot.Size.Y, ScreenStyle.MinButton)) };
        var (button, face) = ButtonBase(parent, slot, color, slot.Size.Y / 2, caption);
        var textColor = ScreenStyle.TextOn(color);
        float left = 0;
        if (icon is not null)
        {
            // The icon hugs the rounded left end, leaving the caption most of the width.
            float side = slot.Size.Y * 0.46f;
            var glyph = Picture(face.SceneObject, Slot.Center(-slot.Size.X / 2 + slot.Size.Y * 0.48f, 0, side, side), icon, textColor);
            glyph.SceneObject.Name = "Icon";
            left = slot.Size.Y * 0.72f;
        }
        var label = Label(face.SceneObject, Slot.Center(left / 2, 0, slot.Size.X - left - (icon is null ? 60 : 36), slot.Size.Y * 0.7f), caption,
            Math.Min(64, slot.Size.Y * 0.42f), textColor, name: "Caption");
        label.OutlineColor = Color.Clear;
        if (onClick is not null) button.Clicked += onClick;
        return button;
    }

    /// <summary>
    /// A round button showing an icon, with an optional caption beneath it (outside the tappable
    /// circle). Controls side by side line their captions up by giving the same <paramref name="captionAt"/>
    /// (the caption's top below the control's centre).
    /// </summary>
    public static Button IconButton(SceneObject parent, Slot slot, Sprite icon, Color color, System.Action? onClick = null, string? caption = null,
        string name = "IconButton", float? captionAt = null)
    {
        float side = Math.Max(Math.Min(slot.Size.X, slot.Size.Y), ScreenStyle.MinButton);
        var (button, face) = ButtonBase(parent, slot with { Size = new Vector2(side) }, color, side / 2, name);
        Picture(face.SceneObject, Slot.Center(0, 0, side * 0.5f, side * 0.5f), icon, ScreenStyle.TextOn(color)).SceneObject.Name = "Icon";
        if (caption is not null) Caption(button.SceneObject, caption, captionAt ?? side / 2 + CaptionGap);
        if (onClick is not null) button.Clicked += onClick;
        return button;
    }

    /// <summary>
    /// An on/off switch: a pill whose two halves are the <see cref="CustomToggle"/>'s on and off
    /// looks (green with the knob right and "ON", slate with the knob left and "OFF"), an icon in
    /// the knob, and a caption beneath (none when it is labelled beside). The whole pill is one button.
    /// </summary>
    public static (Button button, CustomToggle toggle) Switch(SceneObject parent, Slot slot, Sprite icon, string? caption, System.Action? onClick = null,
        string name = "Switch", float? captionAt = null)
    {
        var size = new Vector2(Math.Max(slot.Size.X, 200), Math.Max(slot.Size.Y, ScreenStyle.MinButton * 0.8f));
        var obj = new SceneObject(name, parent);
        (slot with { Size = size }).ApplyTo(obj);
        var hit = obj.AddComponent<Image>();
        hit.Color = Color.Clear;
        // The tappable area is the full control height even where the pill is slimmer.
        obj.GetComponent<RectTransform>()!.SizeDelta = new Vector2(size.X, Math.Max(size.Y, ScreenStyle.MinButton));
        var button = obj.AddComponent<Button>();
        var toggle = obj.AddComponent<CustomToggle>();
        toggle.on = SwitchHalf(obj, "On", size, ScreenStyle.Positive, knobRight: true, "ON", icon);
        toggle.off = SwitchHalf(obj, "Off", size, ScreenStyle.Neutral, knobRight: false, "OFF", icon);
        toggle.off.SetActive(false);
        if (caption is not null) Caption(obj, caption, captionAt ?? Math.Max(size.Y, ScreenStyle.MinButton) / 2 + CaptionGap);
        if (onClick is not null) button.Clicked += onClick;
        return (button, toggle);
    }

    /// <summary>
    /// A list (one column) or grid of <paramref name="count"/> items in the area, left to right
    /// and top to bottom, each a cell of <paramref name="cell"/> size (width 0 shares the row)
    /// with <paramref name="gap"/> between cells; the rows scroll under the finger when they do
    /// not fit. <paramref name="build"/> fills each item's object. Answers the layout, whose
    /// children are the items.
    /// </summary>
    public static ListLayout Items(SceneObject parent, Slot area, int count, int columns, Vector2 cell, float gap, Action<SceneObject, int> build, string name = "Items")
    {
        var window = Group(parent, name, area);
        // Catches drags that start between the items.
        window.AddComponent<Image>().Color = Color.Clear;
        window.AddComponent<RectMask>();
        var content = new SceneObject("Content", window);
        content.AddComponent<RectTransform>();
        var list = content.AddComponent<ListLayout>();
        list.Columns = Math.Max(1, columns);
        list.CellSize = cell;
        list.Spacing = new Vector2(gap, gap);
        window.AddComponent<ScrollView>().Content = content.GetComponent<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var item = new SceneObject($"Item{i}", content);
            item.AddComponent<RectTransform>();
            build(item, i);
        }
        return list;
    }

    /// <summary>
    /// A popup's root with a white card in the middle that flies in from below, its title, and a
    /// close button in the card's corner wired to <paramref name="onClose"/> (the popup's own close).
    /// Build the content on the returned card.
    /// </summary>
    public static SceneObject PopupCard<T>(string name, string title, Vector2 cardSize, out T popup, out Image card) where T : Popup, new()
    {
        var root = Screen(name, out popup);
        card = Panel(root, Slot.Center(0, 0, cardSize.X, cardSize.Y), ScreenStyle.Paper, ScreenStyle.PanelCorner, catchesTaps: true, name: "Card");
        // The title keeps clear of the close button (by its inset again) on both sides, so it stays centred on the card.
        Label(card.SceneObject, Slot.Top(70, cardSize.X - 2 * (ScreenStyle.MinButton + 2 * CloseInset), 110), title, ScreenStyle.HeadingSize, ScreenStyle.Ink, name: "Title");
        var flying = card.SceneObject.AddComponent<PopupFlyingAnimation>();
        flying.popup = popup;
        flying.target = card.Transform;
        flying.from = new Vector2(0, Canvas.ReferenceResolution.Y);
        flying.to = Vector2.Zero;
        flying.duration = 0.35f;
        flying.Enabled = false;
        popup.animation = flying;
        return root;
    }

    private const float CloseInset = 36;

    /// <summary>The close button in a popup card's top right corner.</summary>
    public static Button CloseButton(Image card, System.Action onClose)
    {
        var slot = new Slot(new Vector2(1, 0), new Vector2(-CloseInset, CloseInset), new Vector2(ScreenStyle.MinButton));
        var button = IconButton(card.SceneObject, slot, InterfaceIcons.Load(InterfaceIcons.Close), ScreenStyle.Neutral, onClose, name: "Close");
        button.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        return button;
    }

    /// <summary>A tinted sprite, aspect kept, not catching taps.</summary>
    public static Image Picture(SceneObject parent, Slot slot, Sprite? sprite, Color? tint = null, string name = "Picture")
    {
        var obj = new SceneObject(name, parent);
        slot.ApplyTo(obj);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint ?? Color.White;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    // --- parts ---------------------------------------------------------------------------------

    private static (Button button, Image face) ButtonBase(SceneObject parent, Slot slot, Color color, float corner, string name)
    {
        var obj = new SceneObject(name, parent);
        slot.ApplyTo(obj);
        // The lip shows below the face; the root image is the lip and catches the tap for both.
        var lip = obj.AddComponent<Image>();
        lip.Color = ScreenStyle.Darker(color);
        lip.CornerRadius = corner;
        var faceObj = new SceneObject("Face", obj);
        faceObj.AddComponent<RectTransform>().Stretch(0, 0, 0, ScreenStyle.Lip);
        var face = faceObj.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = corner;
        face.RaycastTarget = false;
        return (obj.AddComponent<Button>(), face);
    }

    private static SceneObject SwitchHalf(SceneObject parent, string name, Vector2 size, Color color, bool knobRight, string word, Sprite icon)
    {
        var half = new SceneObject(name, parent);
        half.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, size);
        var track = half.AddComponent<Image>();
        track.Color = color;
        track.CornerRadius = size.Y / 2;
        track.RaycastTarget = false;
        float knob = size.Y - 20;
        float knobX = (size.X / 2 - 10 - knob / 2) * (knobRight ? 1 : -1);
        var knobImage = Panel(half, Slot.Center(knobX, 0, knob, knob), ScreenStyle.Paper, knob / 2, name: "Knob");
        Picture(knobImage.SceneObject, Slot.Center(0, 0, knob * 0.56f, knob * 0.56f), icon, color, "Icon");
        if (!knobRight) Picture(knobImage.SceneObject, Slot.Center(0, 0, knob * 0.7f, knob * 0.7f), InterfaceIcons.Load(InterfaceIcons.Slash), ScreenStyle.Danger, "Slash");
        float wordWidth = size.X - knob - 40;
        float wordX = (knob + 10) / 2 * (knobRight ? -1 : 1);
        var label = Label(half, Slot.Center(wordX, 0, wordWidth, size.Y * 0.6f), word, ScreenStyle.CaptionSize, ScreenStyle.Paper, name: "Word");
        label.OutlineColor = Color.Clear;
        return half;
    }

    private const float CaptionGap = 14;

    /// <summary>A caption below a control's centre by <paramref name="top"/>, outside its tappable area.</summary>
    private static void Caption(SceneObject control, string caption, float top)
    {
        var text = Label(control, new Slot(new Vector2(0.5f), new Vector2(0, top), new Vector2(300, 60)), caption, ScreenStyle.CaptionSize, ScreenStyle.Paper, outline: true, name: "Caption");
        text.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
    }
}
