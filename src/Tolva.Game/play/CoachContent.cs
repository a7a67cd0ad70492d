using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The coach on the play field's canvas: a rounded plate near the foot of the view, clear of the
/// level bar and the combo meter at the top, with a pointing hand and its touch ripple on the
/// left, the message on the right and under it a dot for each release still to learn.
/// </summary>
public static class CoachContent
{
    private const float Bottom = 170;
    private const float Width = 860;
    private const float Height = 220;
    private const float HandSize = 168;
    private const float HandX = -Width / 2 + 130;
    // High enough that the pressed hand stays on the plate.
    private const float HandY = -8;
    private const float TextX = 90;
    private const float DotSize = 26;
    private const float DotGap = 46;

    public static Coach Build(SceneObject canvas)
    {
        var root = ScreenKit.Group(canvas, "Coach", Slot.Bottom(Bottom, Width, Height));
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var coach = root.AddComponent<Coach>();
        coach.group = group;
        coach.plate = ScreenKit.Fill(root, ScreenStyle.Plate, name: "Plate");
        coach.plate.CornerRadius = Height / 2;

        // The ripple spreads where the fingertip meets the glass at the bottom of a press.
        var fingertip = new Vector2(HandX - 0.2f * HandSize / 2, HandY - 0.8f * HandSize / 2 + Coach.PressDepth);
        coach.ripple = ScreenKit.Picture(root, Slot.Center(fingertip.X, fingertip.Y, 110, 110),
            PlayFlowArt.Load(PlayFlowArt.Ripple), ScreenStyle.Paper.WithAlpha(0), "Ripple");
        var hand = ScreenKit.Picture(root, Slot.Center(HandX, HandY, HandSize, HandSize), PlayFlowArt.Load(PlayFlowArt.Hand), ScreenStyle.Paper, "Hand");
        coach.hand = hand.GetComponent<RectTransform>();

        coach.message = ScreenKit.Label(root, Slot.Center(TextX, -22, Width - 330, 100), Coach.HoldText, ScreenStyle.HeadingSize, ScreenStyle.Paper, name: "Message");
        coach.dots = new Image[Coach.ReleasesToLearn];
        for (int i = 0; i < coach.dots.Length; i++)
        {
            float x = TextX + (i - (coach.dots.Length - 1) / 2f) * DotGap;
            coach.dots[i] = ScreenKit.Panel(root, Slot.Center(x, 56, DotSize, DotSize), ScreenStyle.Paper, DotSize / 2, name: "Dot" + i);
        }
        return coach;
    }
}
