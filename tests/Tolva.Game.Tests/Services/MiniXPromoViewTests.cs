using System.Numerics;
using Tolva.Engine;
using Xunit;
using static Tolva.Tests.Services.PromoRun;

namespace Tolva.Tests.Services;

/// <summary>The promotion box on a screen of its own: what a player sees and what a tap does.</summary>
public sealed class MiniXPromoViewTests
{
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = new();
        public void Launch(Uri address) => Opened.Add(address);
    }

    private sealed class Box : IDisposable
    {
        public Box(string storeUrl = "https://play.google.com/store/apps/details?id=com.example.promo", string? config = null)
        {
            Run = new PromoRun(launcher: Launcher);
            Video = Run.CacheVideo("promo.mp4", "1");
            Run.Embedded(config ?? Config(Item("promo", url: Run.VideoUrl("promo.mp4"), storeUrl: storeUrl)));
            Run.Host.World.Catalogue.Register("PromoBox", _ =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<RectTransform>().Stretch();
                XPromoContent.BuildView(canvas);
            });
            Run.Host.World.LoadScene("PromoBox");
            Run.Host.StepFrame();
            View = Run.Host.World.FindComponent<MiniXPromoView>(includeInactive: true)!;
            Run.Manager.Init("", 0);
            Run.Settle();
        }

        public PromoRun Run { get; }
        public string Video { get; }
        public RecordingLauncher Launcher { get; } = new();
        public MiniXPromoView View { get; }
        public MiniXPromoManager Manager => Run.Manager;
        public VideoPlayer Player => Manager.VideoPlayer!;
        public IReadOnlyList<Analytics.LoggedEvent> Events => Analytics.Instance!.Logged;

        public void Prepare()
        {
            Manager.Prepare(Manager.showableOne!);
            Run.StepUntil(() => Manager.VideoPrepared, "the video prepared");
        }

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void The_box_starts_hidden()
    {
        using var box = new Box();
        Assert.False(box.View.SceneObject.ActiveSelf);
        Assert.False(box.View.Playing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_prepared_video_Play_answers_false_keeps_the_box_hidden_and_logs_nothing(bool preparing)
    {
        using var box = new Box();
        if (preparing) box.Manager.Prepare(box.Manager.showableOne!);

        Assert.False(box.View.Play());

        Assert.False(box.View.SceneObject.ActiveSelf);
        Assert.DoesNotContain(box.Events, e => e.name == "mini_cross_show");
        Assert.False(box.Player.IsPlaying);
    }

    [Fact]
    public void A_prepared_video_plays_in_the_box_with_its_title_and_line_and_the_show_is_logged()
    {
        using var box = new Box();
        box.Prepare();

        Assert.True(box.View.Play());
        box.Run.Host.StepFrame();

        Assert.True(box.View.SceneObject.ActiveSelf);
        Assert.True(box.View.Playing);
        Assert.True(box.Player.IsPlaying);
        Assert.Equal("Title promo", box.View.title!.Content);
        Assert.Equal("Play promo", box.View.incentiveText!.Content);
        Assert.Equal(new Vector2(584, 660), box.View.popup!.SizeDelta);
        Assert.Same(box.Player.Texture, box.View.rawImage!.Sprite!.Texture);
        Assert.Contains(new Analytics.LoggedEvent("mini_cross_show", "id", "promo"), box.Events);

        box.View.Stop();
        Assert.False(box.Player.IsPlaying);
        Assert.False(box.View.Playing);
    }

    [Fact]
    public void A_later_play_whose_video_is_not_prepared_takes_the_box_down()
    {
        using var box = new Box();
        box.Prepare();
        box.View.Play();
        box.Run.Host.StepFrame();
        Assert.True(box.View.SceneObject.ActiveSelf);

        File.Delete(box.Video);
        box.Manager.Prepare(box.Manager.showableOne!);

        Assert.False(box.View.Play());
        Assert.False(box.View.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_item_without_an_id_a_title_or_a_line_shows_blank_lines_and_is_logged_with_an_empty_id()
    {
        using var box = new Box(config: """
            {"items":[{"file":"promo.mp4","url":"https://promo.invalid/promo.mp4","version":1,"priority":1,
                       "storeUrl":"https://play.google.com/store/apps/details?id=com.example.promo"}]}
            """);
        box.Prepare();

        Assert.True(box.View.Play());
        box.Run.Host.StepFrame();
        box.Run.Host.TapOn(box.View);

        Assert.Equal("", box.View.title!.Content);
        Assert.Equal("", box.View.incentiveText!.Content);
        Assert.Contains(new Analytics.LoggedEvent("mini_cross_show", "id", ""), box.Events);
        Assert.Contains(new Analytics.LoggedEvent("mini_cross_clicked", "id", ""), box.Events);
    }

    [Fact]
    public void The_box_is_not_playing_while_hidden_even_with_the_video_running()
    {
        using var box = new Box();
        box.Prepare();
        box.Manager.PlayVideo();

        Assert.True(box.Player.IsPlaying);
        Assert.False(box.View.Playing);
    }

    [Fact]
    public void A_tap_on_the_box_opens_the_store_page_and_logs_the_click()
    {
        using var box = new Box();
        box.Prepare();
        box.View.Play();
        box.Run.Host.StepFrame();

        box.Run.Host.TapOn(box.View);

        Assert.Equal([new Uri("https://play.google.com/store/apps/details?id=com.example.promo")], box.Launcher.Opened);
        Assert.Contains(new Analytics.LoggedEvent("mini_cross_clicked", "id", "promo"), box.Events);
    }

    [Fact]
    public void A_tap_with_nothing_shown_opens_nothing_and_logs_nothing()
    {
        using var box = new Box();
        box.View.Click();

        Assert.Empty(box.Launcher.Opened);
        Assert.DoesNotContain(box.Events, e => e.name == "mini_cross_clicked");
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://details?id=com.example#Intent;end")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void A_store_address_that_is_not_http_or_https_is_never_opened(string storeUrl)
    {
        using var box = new Box(storeUrl);
        box.Prepare();
        box.View.Play();
        box.Run.Host.StepFrame();

        box.Run.Host.TapOn(box.View);

        Assert.Empty(box.Launcher.Opened);
        Assert.DoesNotContain(box.Events, e => e.name == "mini_cross_clicked");
    }
}
