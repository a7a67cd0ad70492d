using System.Collections;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Asks for a rating of one to five stars. Sending logs it, four or five stars also open the
/// game's page (a toast says where it is when nothing can open it), and the popup thanks the
/// player and closes itself a second later.
/// </summary>
public sealed class UIRate : Popup
{
    public const float CloseDelay = 1f;

    [Authored] public Image?[] stars = new Image?[5];
    [Authored] public Button? closeButton;
    [Authored] public Button? rateButton;
    [Authored] public SceneObject? thankButton;
    public Color gray = new(0.9f, 0.9f, 0.9f, 1f);
    public Color yellow = new(1f, 0.7804f, 0f, 1f);

    /// <summary>Stars chosen, 1 to 5; kept until the next star tap.</summary>
    public int count;

    private Routine? _delayedClose;

    /// <summary>
    /// Where a good rating sends the player: the desktop build's own page, or, with that setting
    /// empty, the store's app-details page of this game's package.
    /// </summary>
    public static string StorePageAddress
    {
        get
        {
            var settings = GameSettings.Current;
            return settings.RatePageUrl is { Length: > 0 } page ? page : settings.StorePageUrl + GameStartup.PackageName;
        }
    }

    /// <summary>The toast when nothing on the computer opens the page: where to rate instead.</summary>
    public static string NoOpenerText(string address) =>
        "Open " + (Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Host + uri.PathAndQuery.TrimEnd('/') : address) + " to rate";

    protected override void OnEnabled()
    {
        foreach (var star in stars) star!.Color = gray;
        closeButton!.SceneObject.SetActive(true);
        rateButton!.SceneObject.SetActive(true);
        rateButton.SetClickable(false);
        thankButton!.SetActive(false);
    }

    // A hidden or closed popup never closes itself later.
    protected override void OnDisabled() => CancelDelayedClose();

    public void ClickStar(int index)
    {
        count = index + 1;
        for (int i = 0; i < stars.Length; i++) stars[i]!.Color = i <= index ? yellow : gray;
        rateButton!.SetClickable(index >= 0);
    }

    public void Rate()
    {
        Analytics.Instance!.LogEvent(AnalyticsEvents.Rate, count);
        closeButton!.SceneObject.SetActive(false);
        rateButton!.SetClickable(false);
        rateButton!.SceneObject.SetActive(false);
        thankButton!.SetActive(true);
        CancelDelayedClose();
        _delayedClose = StartRoutine(CloseLater());
        if (count > 3 && !Context.App.OpenUrl(StorePageAddress))
            Toast.makeText(HostActivity.currentActivity, NoOpenerText(StorePageAddress), Toast.LENGTH_LONG).show();
    }

    public void Close()
    {
        CancelDelayedClose();
        SceneManager.Instance!.ClosePopup();
    }

    public override void OnBackButtonPressed() => Close();

    private IEnumerator CloseLater()
    {
        yield return new WaitSeconds(CloseDelay);
        _delayedClose = null;
        SceneManager.Instance!.ClosePopup();
    }

    private void CancelDelayedClose()
    {
        StopRoutine(_delayedClose);
        _delayedClose = null;
    }
}
