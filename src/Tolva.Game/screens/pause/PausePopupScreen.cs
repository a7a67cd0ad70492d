using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Pause" scene file: a card that flies in with "PAUSED" as its title, the big resume
/// button (Enter's), the way home beneath it, and the sound switch labelled beside it.
/// </summary>
public static class PausePopupScreen
{
    public const string Name = "Pause";
    private static readonly Vector2 CardSize = new(860, 900);

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        ScreenKit.PopupCard<UIPause>(Name, "PAUSED", CardSize, out var popup, out var card);
        var cardObject = card.SceneObject;
        ScreenKit.CloseButton(card, popup.Resume);

        var resume = ScreenKit.RoundButton(cardObject, Slot.Top(250, 680, 190), "RESUME", ScreenStyle.Primary, popup.Resume, InterfaceIcons.Load(InterfaceIcons.Play));
        resume.SceneObject.Name = "ResumeButton";
        popup.mainButton = resume;
        var home = ScreenKit.RoundButton(cardObject, Slot.Top(500, 680, 160), "HOME", ScreenStyle.Secondary, popup.Home, InterfaceIcons.Load(InterfaceIcons.Home));
        home.SceneObject.Name = "HomeButton";

        ScreenKit.Label(cardObject, Slot.Top(712, 300, 120, -170), "SOUND", ScreenStyle.LabelSize, ScreenStyle.Ink, name: "SoundLabel");
        var (_, sfx) = ScreenKit.Switch(cardObject, Slot.Top(710, 240, 124, 150), InterfaceIcons.Load(InterfaceIcons.Sound), null, popup.ToggleSfx, "SoundSwitch");
        popup.sfxToggle = sfx;
    }
}
