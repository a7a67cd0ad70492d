using System.Globalization;
using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Offered after a lost run: a rewarded video continues the same tower, while a countdown runs
/// out. Declining, the back key or the end of the countdown offer an interstitial and rebuild
/// the play field for a new try at the level, once the loading shield covers the display.
/// </summary>
public sealed class UIRevive : Scene
{
    public const string RewardedPlace = "revive";

    public const float FadeTime = 0.25f;
    private const float SecondPop = 0.25f;
    private const float SecondPopTime = 0.3f;

    // Authored references.
    [Authored] public CanvasGroup? canvasGroup;
    [Authored] public Image? fillImage;
    [Authored] public Text? txtTime;

    /// <summary>Length of the countdown in seconds.</summary>
    public float time = 5f;

    public TweenHandle? tween;

    private int shownSeconds;
    // A close already under way: a second tap or key press must not rebuild the play field twice.
    private bool closing;
    // A rewarded video is on screen; the back key belongs to it until it reports.
    private bool waitingForVideo;

    public override void Init(object? data)
    {
        closing = false;
        waitingForVideo = false;
        tween?.Kill();
        var fill = fillImage!;
        fill.FillAmount = 1;
        // What the first step of the countdown shows, so the label is never blank or stale.
        ShowSeconds((int)MathF.Ceiling(time) - 1);
        tween = Context.Tweens.Fill(fill, 0, time)
            .SetEase(Ease.Linear)
            .OnUpdate(ShowRemaining)
            .OnComplete(Close);
    }

    // Only a new whole second changes the label, and it pops as it does.
    private void ShowRemaining()
    {
        int seconds = (int)(fillImage!.FillAmount * time);
        if (seconds == shownSeconds) return;
        ShowSeconds(seconds);
        Context.Tweens.PunchScale(txtTime!.Transform, new Vector3(SecondPop), SecondPopTime);
    }

    private void ShowSeconds(int seconds)
    {
        shownSeconds = seconds;
        txtTime!.Content = seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The watch-video button: the countdown waits while the video plays.</summary>
    public void Revive()
    {
        if (closing || waitingForVideo) return;
        tween?.Pause();
        waitingForVideo = true;
        Ads.Instance!.ShowRewardedVideo(RewardedPlace, OnRewardedVideo);
    }

    private void OnRewardedVideo(RewardedVideoState state)
    {
        waitingForVideo = false;
        if (closing) return;
        if (state == RewardedVideoState.Watched)
        {
            closing = true;
            tween?.Kill();
            SceneManager.Instance!.CloseScene(SceneID.Revive);
            Gameplay.Instance?.Revive();
            return;
        }
        tween?.Play();
    }

    /// <summary>The close button and the end of the countdown: a new try at the same level.</summary>
    public void Close()
    {
        if (closing) return;
        closing = true;
        tween?.Kill();
        Ads.Instance!.ShowInterstitial();
        var scenes = SceneManager.Instance!;
        scenes.CloseScene(SceneID.Revive);
        scenes.ShowLoading(false, 1, () => scenes.ReloadScene(SceneID.Gameplay, null));
    }

    public override void OnBackButtonPressed()
    {
        if (waitingForVideo) return;
        Close();
    }

    /// <summary>Fades in over the play field; leaving is at once, the loading shield or the play takes over.</summary>
    public override void AnimateIn()
    {
        var group = canvasGroup!;
        group.Alpha = 0;
        Context.Tweens.Alpha(group, 1, FadeTime).OnComplete(base.AnimateIn);
    }
}
