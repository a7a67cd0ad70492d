using CsCheck;
using Tolva.Engine;
using Tolva.Tests.Services;
using Tolva.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tolva.Tests.Reliability;

/// <summary>
/// Damaged and hostile cross-promotion configurations, as a download would bring them: the game
/// never fails on one, an item it cannot use is unavailable, and no name in one reaches a file
/// outside the promotion's own folder.
/// </summary>
public class CrossPromotionFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] ItemKeys = ["id", "packageName", "storeUrl", "file", "url", "title", "incentiveText", "version", "priority"];

    /// <summary>File names of every kind a document could give: plain, climbing, rooted, odd characters.</summary>
    private static readonly Gen<string> Names = Gen.Frequency(
        (3, Gen.String[Gen.Char["abc.-_ 0"], 1, 10]),
        (2, Gen.OneOf("..", ".", "../x.mp4", "..\\x.mp4", "a/../../x.mp4", "/tmp/x.mp4", "c:x.mp4", "\\\\host\\share\\x", "sub/x.mp4",
                      "x.mp4\0.txt", "~/x.mp4", "%2e%2e%2fx.mp4", "....//x.mp4", "x.mp4/", "Config.json", "x.mp4.version", " ")),
        (2, Gen.String[Gen.Char["./\\:~x"], 1, 8]),
        (1, Fuzz.AnyText));

    private static Gen<string> Documents(string videoUrl) => Gen.Frequency(
        (1, Fuzz.AnyText),
        (2, Fuzz.JsonObjects("items")),
        (4, Gen.Select(Names, Gen.Int[-2, 3], Gen.Int[-1, 3], Gen.Bool, (file, priority, version, download) =>
                "{\"id\":\"x\",\"packageName\":\"com.example.x\",\"storeUrl\":\"https://example.com/x\",\"file\":" + Fuzz.Quote(file) +
                ",\"url\":\"" + (download ? videoUrl : "") + "\",\"title\":\"X\",\"incentiveText\":\"Play\",\"version\":" + version +
                ",\"priority\":" + priority + "}")
            .Array[0, 4].Select(items => "{\"items\":[" + string.Join(',', items) + "]}")),
        (2, Fuzz.Edited(Gen.Const("{\"items\":[{\"id\":\"x\",\"file\":\"x.mp4\",\"url\":\"" + videoUrl + "\",\"version\":1,\"priority\":1}]}"))),
        (1, Gen.Select(Gen.OneOf(ItemKeys), Fuzz.AnyText.Select(Fuzz.Quote)).Array[0, 9]
            .Select(members => "{\"items\":[{" + string.Join(',', members.Select(m => Fuzz.Quote(m.Item1) + ":" + m.Item2)) + "}]}")));

    [Fact]
    public void A_name_from_a_document_resolves_inside_the_promotion_folder_or_not_at_all()
    {
        using var host = new HeadlessHost();
        var folder = Path.GetFullPath(MiniXPromoManager.MINI_XPROMO_DIRECTORY);
        int refused = 0, tried = 0;
        Names.Sample(name =>
        {
            tried++;
            var path = MiniXPromoItem.LocalPath(name);
            if (path is null) { refused++; return true; }
            var full = Path.GetFullPath(path);
            return Path.GetDirectoryName(full) + Path.DirectorySeparatorChar == folder && Path.GetFileName(full) == name;
        }, threads: 1, iter: TestScale.Pick(quick: 5_000, full: 50_000));
        Assert.InRange(refused, tried / 10, tried - tried / 10);
        output.WriteLine($"promotion file names tried {tried}, refused {refused}");
    }

    [Fact]
    public void A_downloaded_configuration_never_fails_the_game_and_writes_only_inside_the_promotion_folder()
    {
        int withItems = 0, shown = 0, tried = 0;
        using var server = new RouteServer();
        Documents(server.Url("videos/clip.mp4")).Sample(document =>
        {
            tried++;
            using var run = new PromoRun(server: server);
            run.Server.Answer("config.json", document);
            run.Server.Answer("videos/clip.mp4", "video");
            var outside = Snapshot(run.Folder);

            run.Manager.Init(run.Server.Url("config.json"), 3);
            run.Settle();

            var items = run.Manager.xpromoList?.items ?? [];
            if (items.Count > 0) withItems++;
            var chosen = run.Manager.showableOne;
            if (chosen is not null) shown++;
            var local = Path.GetFullPath(run.Local) + Path.DirectorySeparatorChar;
            return items.All(i => !i.FileRefused || !i.Available)
                   && (chosen is null || chosen.Available && (chosen.Embbeded || Path.GetFullPath(chosen.file!).StartsWith(local, StringComparison.Ordinal)))
                   && Snapshot(run.Folder).Except(outside).All(changed => changed.StartsWith(local, StringComparison.Ordinal) || IsEngineFile(run.Folder, changed));
        }, threads: 1, iter: TestScale.Pick(quick: 150, full: 2_000));
        output.WriteLine($"promotion configurations tried {tried}, with items {withItems}, an item shown {shown}");
    }

    // The data folder's own files, which every run writes.
    private static bool IsEngineFile(string folder, string path) =>
        Path.GetDirectoryName(path) == Path.GetFullPath(folder) && Path.GetFileName(path) is "engine.log" or "preferences.json" or "preferences.json.bak";

    /// <summary>Every file under the data folder.</summary>
    private static HashSet<string> Snapshot(string folder)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            files.Add(Path.GetFullPath(file));
        return files;
    }
}
