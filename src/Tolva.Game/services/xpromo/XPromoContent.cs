using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The cross-promotion's content: the video player template the manager takes on first use, and
/// the promotion box (a card with the app's title, its video and a line of invitation) that a
/// screen places. The shipped configuration is the text resource "XPromo/Mini/Config".
/// </summary>
public static class XPromoContent
{
    private static readonly Color Screen = new(0.07f, 0.06f, 0.1f);

    public static void Register(EngineContext context) =>
        context.Resources.RegisterTemplate(MiniXPromoManager.MINI_XPROMO_VIDEO_PLAYER, () =>
        {
            var player = new SceneObject("MiniXPromoVideoPlayer");
            player.AddComponent<VideoPlayer>();
            return player;
        });

    /// <summary>The promotion box under <paramref name="parent"/>, centred, sized by the view when it plays.</summary>
    public static MiniXPromoView BuildView(SceneObject parent)
    {
        var box = new SceneObject("MiniXPromoView", parent);
        var popup = box.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(584, 660));
        var card = box.AddComponent<Image>();
        card.Color = ScreenStyle.Paper;
        card.CornerRadius = 40;
        var button = box.AddComponent<Button>();

        var title = Label(box, "Title", ScreenStyle.LabelSize, ScreenStyle.Ink);
        title.Rect.AnchorMin = new Vector2(0, 0);
        title.Rect.AnchorMax = new Vector2(1, 0);
        title.Rect.Pivot = new Vector2(0.5f, 0);
        title.Rect.AnchoredPosition = new Vector2(0, 24);
        title.Rect.SizeDelta = new Vector2(-56, 76);

        var frame = new SceneObject("Frame", box);
        frame.AddComponent<RectTransform>().Stretch(24, 108, 24, 144);
        var frameImage = frame.AddComponent<Image>();
        frameImage.Color = Screen;
        frameImage.CornerRadius = 28;
        frameImage.RaycastTarget = false;

        var surface = new SceneObject("Video", box);
        surface.AddComponent<RectTransform>().Stretch(28, 112, 28, 148);
        var video = surface.AddComponent<Image>();
        video.Color = Color.White;
        video.CornerRadius = 24;
        video.RaycastTarget = false;

        var incentive = Label(box, "IncentiveText", ScreenStyle.CaptionSize + 4, ScreenStyle.Secondary);
        incentive.Rect.AnchorMin = new Vector2(0, 1);
        incentive.Rect.AnchorMax = new Vector2(1, 1);
        incentive.Rect.Pivot = new Vector2(0.5f, 1);
        incentive.Rect.AnchoredPosition = new Vector2(0, -30);
        incentive.Rect.SizeDelta = new Vector2(-56, 96);

        var view = box.AddComponent<MiniXPromoView>();
        view.popup = popup;
        view.rawImage = video;
        view.title = title;
        view.incentiveText = incentive;
        button.Clicked += view.Click;
        return view;
    }

    private static Text Label(SceneObject parent, string name, float size, Color color)
    {
        var text = new SceneObject(name, parent).AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.BestFit = true;
        return text;
    }
}
