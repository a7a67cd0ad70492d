using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "ShowItemPopup" scene file: a card that flies in with what is to unlock as its title,
/// the item's picture on a soft disc, the stages still to go, and the way into the shop.
/// </summary>
public static class ShowItemPopupScreen
{
    public const string Name = "ShowItemPopup";
    private static readonly Vector2 CardSize = new(900, 1160);

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        var root = ScreenKit.PopupCard<ShowItemPopup>(Name, UnlockTexts.RevealTitle(character: true), CardSize, out var popup, out var card);
        var cardObject = card.SceneObject;
        // Going on from the reveal is closing it.
        popup.mainButton = ScreenKit.CloseButton(card, popup.Close);

        ScreenKit.Picture(cardObject, Slot.Top(230, 520, 520), PlayFlowArt.Load(PlayFlowArt.Disc), ScreenStyle.Secondary.WithAlpha(0.12f), "Halo");
        popup.itemImage = ScreenKit.Picture(cardObject, Slot.Top(270, 440, 440), null, name: "Picture");
        popup.text = ScreenKit.Label(cardObject, Slot.Top(790, 800, 120), "", ScreenStyle.LabelSize, ScreenStyle.Ink, name: "Stages");
        var more = ScreenKit.RoundButton(cardObject, Slot.Top(950, 700, 170), UnlockTexts.RevealMore(character: true), ScreenStyle.Secondary, popup.More);
        more.SceneObject.Name = "MoreButton";

        popup.label = cardObject.Transform.Find("Title")!.SceneObject.GetComponent<Text>();
        popup.moreText = more.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
    }
}
