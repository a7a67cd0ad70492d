using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The on-screen box of the cross-promotion: a title, a second line and the prepared promotion
/// video; a tap opens the promoted app's store page. It starts hidden and shows only when
/// <see cref="Play"/> finds a prepared video, which never happens while cross-promotion is off.
/// </summary>
public sealed class MiniXPromoView : Component
{
    public const float PREPARE_TIMEOUT = 2.0f;

    [Authored] public RectTransform? popup;
    [Authored] public Image? rawImage;
    [Authored] public Text? title;
    [Authored] public Text? incentiveText;

    private Sprite? videoSurface;

    private static MiniXPromoManager? Manager => MiniXPromoManager.Instance;

    /// <summary>True while the box shows and the video of the item being shown is running.</summary>
    public bool Playing =>
        SceneObject.ActiveSelf && Manager is { ShowingOne: not null, VideoPlayer.IsPlaying: true };

    protected override void OnCreated() => SceneObject.SetActive(false);

    /// <summary>Shows the box with the prepared video playing; false (and hidden) when no video is prepared.</summary>
    public bool Play()
    {
        var manager = Manager;
        if (manager is not { VideoPrepared: true, ShowingOne: { } item } || manager.VideoPlayer is not { } player)
        {
            SceneObject.SetActive(false);
            return false;
        }
        title!.Content = item.title ?? "";
        incentiveText!.Content = item.incentiveText ?? "";
        var config = Config.Instance!;
        popup!.SizeDelta = new Vector2(config.MiniXPromoWidth, config.MiniXPromoHeight);
        if (videoSurface?.Texture != player.Texture) videoSurface = new Sprite("MiniXPromoVideo", player.Texture);
        rawImage!.Sprite = videoSurface;
        manager.PlayVideo();
        Analytics.Instance!.LogEvent(AnalyticsEvents.MiniCrossShow, AnalyticsEvents.Id, item.id ?? "");
        SceneObject.SetActive(true);
        return true;
    }

    public void Stop() => Manager?.StopVideo();

    /// <summary>Opens the store page of the item shown; only http and https addresses are opened.</summary>
    public void Click()
    {
        if (Manager?.ShowingOne is not { } item) return;
        if (!Context.App.OpenUrl(item.storeUrl ?? "")) return;
        Analytics.Instance!.LogEvent(AnalyticsEvents.MiniCrossClicked, AnalyticsEvents.Id, item.id ?? "");
    }
}
