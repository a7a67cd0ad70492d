using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>The real rate and exit popups over the real home screen, opened as the player opens them.</summary>
public sealed class RateAndExitPopupTests : IDisposable
{
    private const string StorePage = "https://pelorin.itch.io/tolva";

    private readonly RecordingUrlLauncher _launcher = new();
    private readonly ScreenRig _rig;

    public RateAndExitPopupTests() : this(null) { }

    private RateAndExitPopupTests(IReadOnlyDictionary<string, string>? settings)
    {
        _rig = new ScreenRig(launcher: _launcher, settings: settings);
        _rig.Manager.LoadMainScene();
        _rig.Settle();
    }

    public void Dispose() => _rig.Dispose();

    private IEnumerable<string> RateEvents => Analytics.Instance!.Logged.Select(e => e.name).Where(n => n.StartsWith("rate_", StringComparison.Ordinal));

    private UIRate OpenRate()
    {
        _rig.Host.TapOn(_rig.Screen<UIHome>(SceneID.Home).rateButton!);
        _rig.Settle();
        Assert.Equal([SceneID.Rate], _rig.Popups);
        return _rig.Screen<UIRate>(SceneID.Rate);
    }

    private void TapStar(UIRate rate, int number) => _rig.Host.TapOn(rate.stars[number - 1]!);

    private static string Colours(UIRate rate) =>
        string.Concat(rate.stars.Select(s => s!.Color == rate.yellow ? 'Y' : s.Color == rate.gray ? 'g' : '?'));

    [Theory]
    [InlineData(new[] { 3 }, "YYYgg")]
    [InlineData(new[] { 3, 1 }, "Ygggg")]
    [InlineData(new[] { 5 }, "YYYYY")]
    [InlineData(new[] { 1, 4 }, "YYYYg")]
    public void Tapped_stars_colour_up_to_the_last_one_and_make_the_rate_button_clickable(int[] taps, string expected)
    {
        var rate = OpenRate();
        Assert.Equal("ggggg", Colours(rate));
        Assert.False(rate.rateButton!.Interactable);

        foreach (var star in taps) TapStar(rate, star);

        Assert.Equal(expected, Colours(rate));
        Assert.Equal(taps[^1], rate.count);
        Assert.True(rate.rateButton.Interactable);
    }

    [Fact]
    public void The_rate_button_does_nothing_before_a_star_is_chosen()
    {
        var rate = OpenRate();
        _rig.Host.TapOn(rate.rateButton!);
        _rig.Host.StepSeconds(1.5f);

        Assert.Empty(RateEvents);
        Assert.Equal([SceneID.Rate], _rig.Popups);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Sending_logs_the_stars_thanks_the_player_and_closes_a_second_later_and_four_or_five_open_the_store(int stars, bool store)
    {
        var rate = OpenRate();
        TapStar(rate, stars);
        _rig.Host.TapOn(rate.rateButton!);

        Assert.Equal([$"rate_{stars}"], RateEvents);
        Assert.Equal(store ? [StorePage] : [], _launcher.Opened);
        Assert.True(rate.thankButton!.ActiveSelf);
        Assert.False(rate.closeButton!.SceneObject.ActiveSelf);
        Assert.False(rate.rateButton!.SceneObject.ActiveSelf);

        _rig.Host.StepSeconds(0.8f);
        Assert.Equal([SceneID.Rate], _rig.Popups);
        _rig.Host.StepSeconds(0.3f);
        _rig.Settle();
        Assert.Empty(_rig.Popups);
        Assert.Equal([SceneID.Gameplay, SceneID.Home], _rig.Scenes);
    }

    [Fact]
    public void The_back_key_during_the_delayed_close_closes_at_once_and_no_second_close_follows()
    {
        var rate = OpenRate();
        TapStar(rate, 5);
        _rig.Host.TapOn(rate.rateButton!);
        _rig.Host.StepSeconds(0.4f);

        _rig.Host.PressKey(Key.Escape);
        // Another popup opened right after would be the victim of a close still pending.
        _rig.Manager.OpenPopup(SceneID.Exit, null);
        _rig.Settle();
        _rig.Host.StepSeconds(1.5f);
        _rig.Settle();

        Assert.Equal([SceneID.Exit], _rig.Popups);
        Assert.False(rate.SceneObject.ActiveSelf);
        Assert.Single(_launcher.Opened);
    }

    [Fact]
    public void Reopening_the_rate_popup_shows_grey_stars_and_the_rate_button_off_again()
    {
        var rate = OpenRate();
        TapStar(rate, 2);
        _rig.Host.TapOn(rate.closeButton!);
        _rig.Settle();
        Assert.Empty(_rig.Popups);
        Assert.Empty(RateEvents);

        var again = OpenRate();

        Assert.Same(rate, again);
        Assert.Equal("ggggg", Colours(again));
        Assert.False(again.rateButton!.Interactable);
        Assert.True(again.rateButton.SceneObject.ActiveSelf && again.closeButton!.SceneObject.ActiveSelf);
        Assert.False(again.thankButton!.ActiveSelf);
    }

    [Fact]
    public void Without_a_desktop_page_the_address_is_the_store_setting_followed_by_the_package_identifier()
    {
        using var run = new RateAndExitPopupTests(new Dictionary<string, string> { ["store_page_url"] = "https://store.example/details?app=", ["rate_page_url"] = "" });
        var rate = run.OpenRate();
        run.TapStar(rate, 4);
        run._rig.Host.TapOn(rate.rateButton!);

        Assert.Equal(["https://store.example/details?app=com.pelorin.tolva"], run._launcher.Opened);
    }

    [Fact]
    public void The_desktop_page_is_a_setting()
    {
        using var run = new RateAndExitPopupTests(new Dictionary<string, string> { ["rate_page_url"] = "https://games.example/tolva/rate" });
        var rate = run.OpenRate();
        run.TapStar(rate, 5);
        run._rig.Host.TapOn(rate.rateButton!);

        Assert.Equal(["https://games.example/tolva/rate"], run._launcher.Opened);
        Assert.False(ToastView.Shared.Showing);
    }

    [Fact]
    public void When_nothing_can_open_the_page_a_toast_says_where_to_rate()
    {
        using var rig = new ScreenRig(launcher: new SystemUrlLauncher("/nonexistent/tolva-opener"));
        rig.Manager.LoadMainScene();
        rig.Settle();
        rig.Host.TapOn(rig.Screen<UIHome>(SceneID.Home).rateButton!);
        rig.Settle();
        var rate = rig.Screen<UIRate>(SceneID.Rate);
        rig.Host.TapOn(rate.stars[3]!);
        rig.Host.TapOn(rate.rateButton!);

        Assert.True(ToastView.Shared.Showing);
        Assert.Equal("Open pelorin.itch.io/tolva to rate", ToastView.Shared.Text);
    }

    private UIExit OpenExit()
    {
        _rig.Host.PressKey(Key.Escape);
        _rig.Settle();
        Assert.Equal([SceneID.Exit], _rig.Popups);
        return _rig.Screen<UIExit>(SceneID.Exit);
    }

    private static Button Control(SceneBase screen, string name) =>
        screen.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name);

    [Theory]
    [InlineData("StayButton")]
    [InlineData("back key")]
    [InlineData("main button key")]
    public void Staying_closes_the_exit_popup_and_the_game_goes_on(string how)
    {
        var exit = OpenExit();
        Assert.IsType<PlayState>(Gameplay.Instance!.State);

        if (how == "back key") _rig.Host.PressKey(Key.Escape);
        else if (how == "main button key") _rig.Host.PressKey(Key.Enter);
        else _rig.Host.TapOn(Control(exit, how));
        _rig.Settle();

        Assert.Empty(_rig.Popups);
        Assert.False(_rig.Host.Context.App.QuitRequested);
        Assert.Equal([SceneID.Gameplay, SceneID.Home], _rig.Scenes);
    }

    [Fact]
    public void The_quit_button_leaves_the_game()
    {
        var exit = OpenExit();
        _rig.Host.TapOn(Control(exit, "QuitButton"));

        Assert.True(_rig.Host.Context.App.QuitRequested);
    }
}
