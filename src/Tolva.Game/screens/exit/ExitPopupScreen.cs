using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>The "Exit" popup file: the question on a white card with STAY (the main choice) and QUIT side by side.</summary>
public static class ExitPopupScreen
{
    public const string Name = "Exit";

    private static readonly Vector2 CardSize = new(940, 620);

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        ScreenKit.PopupCard<UIExit>(Name, "LEAVE THE GAME?", CardSize, out var exit, out var card);
        ScreenKit.Label(card.SceneObject, Slot.Top(210, CardSize.X - 120, 120), "Your progress is saved.\nThe tower waits for you.", 46, ScreenStyle.Ink, name: "Message");

        var stay = ScreenKit.RoundButton(card.SceneObject, Slot.Bottom(80, 400, ScreenStyle.ButtonHeight, -215), "STAY", ScreenStyle.Primary, exit.Back);
        stay.SceneObject.Name = "StayButton";
        var quit = ScreenKit.RoundButton(card.SceneObject, Slot.Bottom(80, 400, ScreenStyle.ButtonHeight, 215), "QUIT", ScreenStyle.Neutral, exit.Exit);
        quit.SceneObject.Name = "QuitButton";
        exit.mainButton = stay;
    }
}
