using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The play field's item badge: a small card on the right edge, level with the turret, with the
/// skin's picture and, under a lock, the number of levels to go. It waits just past the edge and
/// slides in when the overlay shows it; the whole card is the button.
/// </summary>
public static class ItemBadge
{
    private static readonly Vector2 Size = new(220, 270);

    public static void Build(SceneObject canvas, GameplayScene overlay)
    {
        var badge = new SceneObject("AvaibleItem", canvas);
        var rect = badge.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = Size;
        rect.AnchoredPosition = GameplayScene.BadgeHidden;
        var card = badge.AddComponent<Image>();
        card.Color = ScreenStyle.Paper;
        card.CornerRadius = 40;
        badge.AddComponent<Button>().Clicked += overlay.OnAvaibleItemClicked;

        var picture = ScreenKit.Picture(badge, Slot.Top(14, 170, 160), null, name: "Picture");
        var pill = ScreenKit.Panel(badge, Slot.Bottom(14, 180, 76), ScreenStyle.Primary, 38, name: "ToGo").SceneObject;
        ScreenKit.Picture(pill, Slot.Center(-40, -2, 40, 40), PlayFlowArt.Load(PlayFlowArt.Lock), ScreenStyle.Ink, "Lock");
        var number = ScreenKit.Label(pill, Slot.Center(22, 0, 90, 70), "", 52, ScreenStyle.Ink, name: "Number");

        overlay.avaibleItemRT = rect;
        overlay.avaibleItemImage = picture;
        overlay.avaibleItemText = number;
    }
}
