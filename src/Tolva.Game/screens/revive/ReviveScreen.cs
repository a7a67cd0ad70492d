using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Revive" scene file: the play field darkened behind it (the turret under the title most), the question at the top, the
/// countdown as a ring that empties around the seconds left, the green watch-video button as the
/// one big action, and the smaller way out beneath it.
/// </summary>
public static class ReviveScreen
{
    public const string Name = "Revive";
    private const float CountdownSide = 520;

    public static void Register(EngineContext context) => context.World.Catalogue.Register(Name, Build);

    private static void Build(LoadedScene scene)
    {
        var root = ScreenKit.Screen<UIRevive>(Name, out var revive);
        revive.canvasGroup = root.GetComponent<CanvasGroup>();
        ScreenKit.Fill(root, ScreenStyle.Ink.WithAlpha(0.6f), name: "Dim").RaycastTarget = true;
        ScreenKit.TitleShade(root);

        ScreenKit.Title(root, Slot.Top(300, 960, 160), "CONTINUE?");
        ScreenKit.Label(root, Slot.Top(470, 900, 80), "KEEP YOUR TOWER AND PLAY ON", ScreenStyle.LabelSize * 0.85f, ScreenStyle.Paper, outline: true, name: "Subtitle");

        var countdown = ScreenKit.Group(root, "Countdown", Slot.Top(640, CountdownSide, CountdownSide));
        ScreenKit.Picture(countdown, Slot.Center(0, 0, CountdownSide, CountdownSide), PlayFlowArt.Load(PlayFlowArt.Disc), ScreenStyle.Ink.WithAlpha(0.9f), "Plate");
        ScreenKit.Picture(countdown, Slot.Center(0, 0, CountdownSide - 40, CountdownSide - 40), PlayFlowArt.Load(PlayFlowArt.Ring), ScreenStyle.Paper.WithAlpha(0.16f), "Track");
        var fill = ScreenKit.Picture(countdown, Slot.Center(0, 0, CountdownSide - 40, CountdownSide - 40), PlayFlowArt.Load(PlayFlowArt.Ring), ScreenStyle.Primary, "Fill");
        fill.PreserveAspect = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        var seconds = ScreenKit.Label(countdown, Slot.Center(0, 0, 320, 260), "", 230, ScreenStyle.Paper, name: "Seconds");
        seconds.BestFit = false;

        var watch = ScreenKit.RoundButton(root, Slot.Top(1280, 800, 200), "REVIVE", ScreenStyle.Positive, revive.Revive, InterfaceIcons.Load(InterfaceIcons.Play));
        watch.SceneObject.Name = "WatchButton";
        revive.mainButton = watch;
        ScreenKit.Label(root, Slot.Top(1500, 900, 60), "WATCH A SHORT VIDEO", ScreenStyle.CaptionSize, ScreenStyle.Paper, outline: true, name: "WatchHint");
        var close = ScreenKit.RoundButton(root, Slot.Top(1640, 520, 150), "NO THANKS", ScreenStyle.Neutral, revive.Close);
        close.SceneObject.Name = "CloseButton";

        revive.fillImage = fill;
        revive.txtTime = seconds;
    }
}
