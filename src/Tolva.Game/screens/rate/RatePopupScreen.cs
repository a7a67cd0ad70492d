using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Rate" popup file: a white card with the title, five large stars on a dark plate (so
/// the grey of an unchosen star still reads), the rate button, and the thanks that takes its
/// place once the rating is sent.
/// </summary>
public static class RatePopupScreen
{
    public const string Name = "Rate";

    private static readonly Vector2 CardSize = new(940, 840);
    private const float StarSide = 150;
    private const float StarStep = 164;

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        ScreenKit.PopupCard<UIRate>(Name, "RATE TOLVA", CardSize, out var rate, out var card);
        rate.closeButton = ScreenKit.CloseButton(card, rate.Close);
        rate.mainButton = rate.closeButton;
        ScreenKit.Label(card.SceneObject, Slot.Top(196, CardSize.X - 120, 70), "Tap a star to rate the game", 46, ScreenStyle.Ink, name: "Question");

        var plate = ScreenKit.Panel(card.SceneObject, Slot.Top(300, CardSize.X - 100, 230), ScreenStyle.Ink, 115, name: "Stars").SceneObject;
        var starSprite = InterfaceIcons.Load(InterfaceIcons.Star);
        for (int i = 0; i < rate.stars.Length; i++)
        {
            int index = i;
            var hit = ScreenKit.Panel(plate, Slot.Center((i - 2) * StarStep, 0, StarStep, 200), Color.Clear, catchesTaps: true, name: $"Star{i + 1}");
            hit.AddComponent<Button>().Clicked += () => rate.ClickStar(index);
            rate.stars[i] = ScreenKit.Picture(hit.SceneObject, Slot.Center(0, 0, StarSide, StarSide), starSprite, rate.gray, "Star");
        }

        var send = Slot.Bottom(80, 600, ScreenStyle.ButtonHeight);
        rate.rateButton = ScreenKit.RoundButton(card.SceneObject, send, "RATE", ScreenStyle.Primary, rate.Rate);
        rate.rateButton.SceneObject.Name = "RateButton";

        var thanks = ScreenKit.Panel(card.SceneObject, send with { Size = new Vector2(700, ScreenStyle.ButtonHeight) }, ScreenStyle.Positive, ScreenStyle.ButtonHeight / 2, name: "Thanks");
        ScreenKit.Label(thanks.SceneObject, Slot.Center(0, 0, 640, 110), "THANK YOU!", 64, ScreenStyle.Paper, name: "Text");
        thanks.SceneObject.SetActive(false);
        rate.thankButton = thanks.SceneObject;
    }
}
