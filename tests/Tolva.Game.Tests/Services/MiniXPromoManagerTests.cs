using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;
using static Tolva.Tests.Services.PromoRun;

namespace Tolva.Tests.Services;

/// <summary>The cross-promotion manager against a real HTTP server on the loopback address.</summary>
public sealed class MiniXPromoManagerTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void A_remote_version_not_above_the_stored_one_downloads_nothing_and_the_cached_configuration_is_used(int remote)
    {
        using var run = new PromoRun();
        run.CacheVideo("cached.mp4", "1");
        run.Cache(Config(Item("cached", url: run.VideoUrl("cached.mp4"))), version: 4);
        run.Server.Answer("config.json", Config(Item("remote")));

        run.Manager.Init(run.Server.Url("config.json"), remote);
        run.Settle();
        run.Host.StepFrames(30);

        Assert.Empty(run.Server.Requests);
        Assert.Equal("cached", run.Manager.showableOne?.id);
        Assert.Equal(MiniXPromoManager.State.Found, run.Manager.state);
        Assert.Equal(4, run.StoredVersion);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void On_a_first_start_the_remote_configuration_is_downloaded_whatever_its_version(int remote)
    {
        using var run = new PromoRun();
        run.Server.Answer("config.json", Config(Item("remote")));

        run.Manager.Init(run.Server.Url("config.json"), remote);
        run.Settle();

        Assert.Equal(["config.json"], run.Server.Requests);
        Assert.Equal("remote", run.Manager.showableOne?.id);
        Assert.Equal(remote, run.StoredVersion);
    }

    [Theory]
    [InlineData(true, 2, "cached")]
    [InlineData(true, 1, "embedded")]
    [InlineData(true, -1, "embedded")]
    [InlineData(false, 2, "cached")]
    [InlineData(false, 1, "embedded")]
    public void A_failed_download_falls_back_to_the_cache_above_version_one_or_else_to_the_shipped_configuration(bool httpError, int stored, string expected)
    {
        using var run = new PromoRun();
        string cached = Config(Item("cached"));
        if (stored >= 0) run.Cache(cached, stored);
        else { Directory.CreateDirectory(run.Local); File.WriteAllText(run.CachedConfig, cached); }
        run.Embedded(Config(Item("embedded")));
        run.Server.Answer("config.json", "server trouble", status: 500);
        var url = httpError ? run.Server.Url("config.json") : RouteServer.RefusingUrl("config.json");

        run.Manager.Init(url, 5);
        run.Settle();

        Assert.Equal(expected, run.Manager.showableOne?.id);
        Assert.Equal(stored, run.StoredVersion);
        Assert.Equal(cached, File.ReadAllText(run.CachedConfig));
        if (httpError) Assert.Equal(["config.json"], run.Server.Requests);
    }

    [Fact]
    public void A_cached_configuration_that_cannot_be_read_gives_way_to_the_shipped_one()
    {
        using var run = new PromoRun();
        run.Cache("{ not json", 3);
        run.Embedded(Config(Item("embedded")));

        run.Manager.Init("", 3);
        run.Settle();

        Assert.Equal("embedded", run.Manager.showableOne?.id);
    }

    [Fact]
    public void A_downloaded_configuration_is_used_and_cached_with_its_version_and_videos_it_no_longer_names_are_deleted()
    {
        using var run = new PromoRun();
        var kept = run.CacheVideo("kept.mp4", "1");
        var dropped = run.CacheVideo("dropped.mp4", "1");
        run.Cache(Config(Item("kept", url: run.VideoUrl("kept.mp4")), Item("dropped", url: run.VideoUrl("dropped.mp4"))), version: 2);
        string fresh = Config(Item("fresh", priority: 1), Item("kept", priority: 2, url: run.VideoUrl("kept.mp4")));
        run.Server.Answer("config.json", fresh);

        run.Manager.Init(run.Server.Url("config.json"), 3);
        run.Settle();

        Assert.Equal(["fresh", "kept"], run.Manager.xpromoList!.items!.Select(i => i.id));
        Assert.Equal("fresh", run.Manager.showableOne?.id);
        Assert.Equal(fresh, File.ReadAllText(run.CachedConfig));
        Assert.Equal(3, run.StoredVersion);
        Assert.True(File.Exists(kept) && File.Exists(kept + ".version"));
        Assert.False(File.Exists(dropped) || File.Exists(dropped + ".version"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void An_item_of_priority_zero_or_below_is_never_shown_even_with_its_video_at_hand(int priority)
    {
        using var run = new PromoRun();
        run.Server.Answer("videos/next.mp4", "video bytes");
        run.Embedded(Config(Item("retired", priority), Item("next", priority: 9, url: run.VideoUrl("next.mp4"))));

        run.Manager.Init("", 0);
        run.Settle();

        Assert.Equal(["next"], run.Manager.xpromoList!.items!.Select(i => i.id));
        Assert.Equal("next", run.Manager.showableOne?.id);
    }

    [Fact]
    public void Videos_download_one_at_a_time_in_priority_order_skipping_installed_apps_and_stopping_at_the_first_success()
    {
        using var run = new PromoRun(installedApps: "com.example.installed");
        run.Server.Delay = TimeSpan.FromMilliseconds(30);
        run.Server.Answer("videos/one.mp4", "no such video", status: 404);
        run.Server.Answer("videos/installed.mp4", "video of an installed app");
        run.Server.Answer("videos/three.mp4", "video three");
        run.Server.Answer("videos/four.mp4", "video four");
        run.Embedded(Config(
            Item("three", priority: 3, url: run.VideoUrl("three.mp4")),
            Item("four", priority: 4, url: run.VideoUrl("four.mp4")),
            Item("one", priority: 1, url: run.VideoUrl("one.mp4")),
            Item("installed", priority: 2, url: run.VideoUrl("installed.mp4"), packageName: "com.example.installed")));

        run.Manager.Init("", 0);
        run.Settle();

        Assert.Equal(["videos/one.mp4", "videos/three.mp4"], run.Server.Requests);
        Assert.Equal(1, run.Server.MostOpenAtOnce);
        Assert.Equal("three", run.Manager.showableOne?.id);
        Assert.Equal("video three", File.ReadAllText(Path.Combine(run.Local, "three.mp4")));
        Assert.Equal("1", File.ReadAllText(Path.Combine(run.Local, "three.mp4.version")));
        Assert.False(File.Exists(Path.Combine(run.Local, "one.mp4")));
    }

    [Fact]
    public void A_cached_video_of_an_installed_app_is_still_chosen()
    {
        using var run = new PromoRun(installedApps: "com.example.installed");
        run.CacheVideo("installed.mp4", "1");
        run.Embedded(Config(Item("installed", url: run.VideoUrl("installed.mp4"), packageName: "com.example.installed")));

        run.Manager.Init("", 0);
        run.Settle();

        Assert.Equal("installed", run.Manager.showableOne?.id);
        Assert.Empty(run.Server.Requests);
    }

    [Theory]
    [InlineData("2", true)]      // an older video
    [InlineData("three", true)]  // a version file that holds no number
    [InlineData(null, true)]     // no version file
    [InlineData("3", false)]
    [InlineData(" 4\n", false)]
    public void The_version_file_decides_whether_a_cached_video_is_downloaded_again(string? versionText, bool downloads)
    {
        using var run = new PromoRun();
        var video = run.CacheVideo("clip.mp4", versionText);
        bool versionFileGoneAtRequest = false;
        run.Server.OnRequest = _ => versionFileGoneAtRequest = !File.Exists(video + ".version");
        run.Server.Answer("videos/clip.mp4", "new video");
        run.Embedded(Config(Item("clip", url: run.VideoUrl("clip.mp4"), version: 3)));

        run.Manager.Init("", 0);
        run.Settle();

        Assert.Equal("clip", run.Manager.showableOne?.id);
        Assert.Equal(downloads ? 1 : 0, run.Server.Requests.Count);
        Assert.Equal(downloads ? "new video" : "old video", File.ReadAllText(video));
        if (!downloads) return;
        Assert.True(versionFileGoneAtRequest, "the old version file is deleted before the download starts");
        Assert.Equal("3", File.ReadAllText(video + ".version"));
    }

    [Theory]
    [InlineData("../escape.mp4")]
    [InlineData("sub/clip.mp4")]
    [InlineData("sub\\clip.mp4")]
    [InlineData("/tmp/rooted.mp4")]
    [InlineData("..")]
    [InlineData("c:clip.mp4")]
    [InlineData("\\clip.mp4")]
    [InlineData(":clip.mp4")]
    [InlineData("bad\u0000name.mp4")]
    [InlineData("")]
    // Names Windows keeps for devices, whatever the case or extension, and names it would trim.
    [InlineData("CON")]
    [InlineData("nul.mp4")]
    [InlineData("Com1.mp4")]
    [InlineData("LPT9.tar.gz")]
    [InlineData("aux .mp4")]
    [InlineData("clip.mp4.")]
    [InlineData("clip.mp4 ")]
    public void A_video_file_name_that_is_not_a_plain_name_makes_the_item_unavailable_and_is_never_written(string name)
    {
        using var run = new PromoRun();
        run.Server.Answer("videos/clip.mp4", "video");
        run.Embedded(Config(Item("sneaky", file: name, url: run.VideoUrl("clip.mp4"))));

        run.Manager.Init("", 0);
        run.Settle();

        var item = Assert.Single(run.Manager.xpromoList!.items!);
        Assert.False(item.Available);
        Assert.Null(run.Manager.showableOne);
        Assert.Empty(run.Server.Requests);
        Assert.False(File.Exists(Path.Combine(run.Folder, "escape.mp4")));
        Assert.True(run.Host.Log.Contains("not a plain file name"));
    }

    /// <summary>Every device name Windows keeps, as a bare name, in lower case with an extension, and with spaces before the dot.</summary>
    public static TheoryData<string> WindowsDeviceNames()
    {
        var devices = new List<string> { "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$" };
        foreach (var port in new[] { "COM", "LPT" })
            foreach (var digit in "0123456789\u00B9\u00B2\u00B3")
                devices.Add(port + digit);
        var names = new TheoryData<string>();
        foreach (var device in devices)
        {
            names.Add(device);
            names.Add(device.ToLowerInvariant() + ".mp4");
            names.Add(device + "  .webm");
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(WindowsDeviceNames))]
    public void A_device_name_windows_keeps_is_never_a_video_file_name(string name)
    {
        using var host = new HeadlessHost();
        Assert.Null(MiniXPromoItem.LocalPath(name));
    }

    [Theory]
    [InlineData("console.mp4")]
    [InlineData("com10.mp4")]
    [InlineData("nul_clip.mp4")]
    [InlineData("clip.con")]
    public void A_name_that_only_resembles_a_reserved_one_is_a_plain_name(string name)
    {
        using var host = new HeadlessHost();
        Assert.Equal(MiniXPromoManager.MINI_XPROMO_DIRECTORY + name, MiniXPromoItem.LocalPath(name));
    }

    [Fact]
    public void Clean_up_never_deletes_a_file_outside_the_local_folder()
    {
        using var run = new PromoRun();
        var outside = Path.Combine(run.Folder, "precious.txt");
        File.WriteAllText(outside, "keep me");
        File.WriteAllText(outside + ".version", "1");
        run.Cache(Config(Item("old", file: "../precious.txt", url: run.VideoUrl("old.mp4"))), version: 2);
        run.Server.Answer("config.json", Config(Item("new")));

        run.Manager.Init(run.Server.Url("config.json"), 3);
        run.Settle();

        Assert.Equal(3, run.StoredVersion);
        Assert.True(File.Exists(outside) && File.Exists(outside + ".version"));
    }

    [Theory]
    [InlineData("<html>maintenance</html>")]
    [InlineData("-0")] // JSON, but no object of items
    [InlineData("[{\"items\":[]}]")]
    public void A_downloaded_configuration_that_is_no_json_object_is_neither_used_nor_cached(string document)
    {
        using var run = new PromoRun();
        run.Cache(Config(Item("cached")), version: 2);
        run.Server.Answer("config.json", document);

        run.Manager.Init(run.Server.Url("config.json"), 3);
        run.Settle();

        Assert.Equal("cached", run.Manager.showableOne?.id);
        Assert.Equal(2, run.StoredVersion);
        Assert.Equal(Config(Item("cached")), File.ReadAllText(run.CachedConfig));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"items\":5}")]
    [InlineData("{\"items\":{\"id\":\"x\"}}")]
    public void A_downloaded_configuration_without_a_list_of_items_is_taken_as_one_that_promotes_nothing(string document)
    {
        using var run = new PromoRun();
        run.Cache(Config(Item("cached")), version: 2);
        run.Server.Answer("config.json", document);

        run.Manager.Init(run.Server.Url("config.json"), 3);
        run.Settle();

        Assert.NotNull(run.Manager.xpromoList);
        Assert.Null(run.Manager.showableOne);
        Assert.Equal(3, run.StoredVersion);
        Assert.Equal(document, File.ReadAllText(run.CachedConfig));
    }

    [Fact]
    public void Values_of_the_wrong_kind_leave_their_fields_unset_and_the_item_is_still_used()
    {
        using var run = new PromoRun();
        run.Embedded("""
            {"items":[{"id":"odd","packageName":"com.example.odd","file":"odd.mp4","url":"",
                       "title":7,"incentiveText":["Play"],"storeUrl":null,"version":"3","priority":1}]}
            """);

        run.Manager.Init("", 0);
        run.Settle();

        var item = run.Manager.showableOne!;
        Assert.Equal("odd", item.id);
        Assert.Null(item.title);
        Assert.Null(item.incentiveText);
        Assert.Null(item.storeUrl);
        Assert.Equal(0, item.version);
    }

    [Fact]
    public void Resuming_the_app_searches_again_from_the_first_item()
    {
        using var run = new PromoRun();
        run.Embedded(Config(Item("late", priority: 1, url: run.VideoUrl("late.mp4")), Item("shipped", priority: 2)));
        run.Server.Answer("videos/late.mp4", "busy", status: 503);

        run.Manager.Init("", 0);
        run.Settle();
        Assert.Equal("shipped", run.Manager.showableOne?.id);

        run.Server.Answer("videos/late.mp4", "video");
        run.Host.Context.SetPaused(true);
        Assert.NotEqual(MiniXPromoManager.State.Finding, run.Manager.state);
        run.Host.StepFrames(3);
        Assert.Equal("shipped", run.Manager.showableOne?.id);
        run.Host.Context.SetPaused(false);
        run.Settle();

        Assert.Equal("late", run.Manager.showableOne?.id);
    }

    [Theory]
    [InlineData("downloaded")]
    [InlineData("shipped")]
    [InlineData("missing")]
    public void Preparing_a_video_polls_until_it_opens_or_drops_the_item_after_two_seconds(string video)
    {
        using var run = new PromoRun();
        var file = run.CacheVideo("clip.mp4", "1");
        if (video == "shipped")
        {
            run.Host.Context.Resources.Register(MiniXPromoItem.EMBEDDED_FOLDER + "clip.mp4", () => new VideoClip("clip", file));
            run.Embedded(Config(Item("clip")));
        }
        else run.Embedded(Config(Item("clip", url: run.VideoUrl("clip.mp4"))));
        run.Manager.Init("", 0);
        run.Settle();
        var item = run.Manager.showableOne!;
        if (video == "missing") File.Delete(file);

        run.Manager.Prepare(item);
        Assert.Equal(MiniXPromoManager.VideoState.Preparing, run.Manager.videoState);
        Assert.Same(item, run.Manager.ShowingOne);
        float start = run.Host.Context.Clock.Time;
        // Preparing reads the local folder only, so it ends within the frames of a few seconds of play.
        run.Host.StepUntil(() => run.Manager.VideoPrepared || run.Manager.ShowingOne is null, 5 * 60, "the preparation's end");
        float took = run.Host.Context.Clock.Time - start;

        if (video != "missing")
        {
            Assert.True(took < 0.2f, $"prepared in {took} s");
            Assert.Equal(MiniXPromoManager.State.Found, run.Manager.state);
            // A prepared video stays ready for as long as the level lasts.
            run.Host.StepFrames(3 * 60);
            Assert.True(run.Manager.VideoPrepared);
            Assert.Same(item, run.Manager.ShowingOne);
            return;
        }
        Assert.InRange(took, 2.0f, 2.2f);
        Assert.Equal(MiniXPromoManager.VideoState.Preparing, run.Manager.videoState);
        Assert.Equal(MiniXPromoManager.State.None, run.Manager.state);
        // The dropped preparation is over: a search on resuming keeps what it finds.
        run.Host.Context.SetPaused(true);
        run.Host.Context.SetPaused(false);
        run.Settle();
        run.Host.StepFrames(60);
        Assert.Equal(MiniXPromoManager.State.Found, run.Manager.state);
    }

    [Fact]
    public void Preparing_again_counts_the_two_seconds_from_the_latest_preparation()
    {
        using var run = new PromoRun();
        var file = run.CacheVideo("clip.mp4", "1");
        run.Embedded(Config(Item("clip", url: run.VideoUrl("clip.mp4"))));
        run.Manager.Init("", 0);
        run.Settle();
        var item = run.Manager.showableOne!;
        File.Delete(file);

        run.Manager.Prepare(item);
        run.Host.StepFrames(90);
        run.Manager.Prepare(item);
        float again = run.Host.Context.Clock.Time;
        run.Host.StepUntil(() => run.Manager.ShowingOne is null, 5 * 60, "the item dropped");

        Assert.InRange(run.Host.Context.Clock.Time - again, 2.0f, 2.2f);
    }

    [Fact]
    public void With_cross_promotion_switched_off_nothing_is_showable_and_preparing_a_level_changes_nothing()
    {
        using var run = new PromoRun();
        run.Embedded(Config(Item("shipped")));
        run.Manager.Init("", 0);
        run.Settle();
        Assert.NotNull(run.Manager.showableOne);

        run.Manager.PrepareVideo();
        run.Host.StepFrames(10);

        Assert.False(Tolva.Config.Instance!.MiniXPromoEnabled);
        Assert.Null(run.Manager.ShowableOne);
        Assert.Null(run.Manager.ShowingOne);
        Assert.Equal(MiniXPromoManager.VideoState.None, run.Manager.videoState);
    }

    [Fact]
    public void The_shipped_configuration_lists_downloadable_apps_with_plain_file_names_and_web_store_pages()
    {
        using var run = new PromoRun();
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", "XPromo", "Mini", "Config.json");
        var list = MiniXPromoList.Parse(File.ReadAllText(path))!;

        Assert.NotEmpty(list.items!);
        Assert.All(list.items!, item =>
        {
            Assert.True(item.Active);
            Assert.NotNull(MiniXPromoItem.LocalPath(item.file));
            Assert.StartsWith("https://", item.storeUrl);
            Assert.StartsWith("https://", item.url);
            Assert.False(string.IsNullOrWhiteSpace(item.title));
            Assert.False(string.IsNullOrWhiteSpace(item.incentiveText));
        });
        Assert.Equal(list.items!.Count, list.items!.Select(i => i.priority).Distinct().Count());
    }

    [Fact]
    public void In_the_shipped_game_the_cross_promotion_never_starts_and_its_box_stays_hidden()
    {
        using var h = new GameplayHarness();
        h.Host.StepFrames(120);

        var manager = MiniXPromoManager.Instance!;
        Assert.Null(manager.xpromoList);
        Assert.Equal(MiniXPromoManager.State.None, manager.state);
        Assert.Equal(MiniXPromoManager.VideoState.None, manager.videoState);
        Assert.False(Directory.Exists(Path.Combine(h.Host.Context.DataFolder, "MiniXPromo")));
        Assert.False(h.Gameplay.MiniXPromoView!.SceneObject.ActiveSelf);
    }
}
