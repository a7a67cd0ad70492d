using System.Globalization;
using System.Text.Json;
using CsCheck;
using Tolva.Tests.Data;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Reliability;

/// <summary>
/// Damaged and foreign save files: the reader never fails in an unplanned way, reads exactly the
/// files the format allows, and the game starts from the file's record, the previous copy or a
/// fresh profile, in that order.
/// </summary>
public class SaveFileFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly string Phrase = new GameSettings().SavePassphrase;

    /// <summary>The saved fields as the format gives them, before loading repairs them; lists as <see cref="Items"/>.</summary>
    private sealed record Stored(int Coins, string Skin, string Owned, string Theme, string Themes, int Level);

    /// <summary>A list's items one a line after their count, so that no items and one empty item stay apart.</summary>
    private static string Items(IReadOnlyCollection<string> items) => items.Count + ":" + string.Join('\n', items);

    private static readonly string NoItems = Items([]);

    private static readonly Gen<Profile.UserData> Records =
        Gen.Select(Gen.Int, Gen.OneOf("skin_classic", "skin_neon", "", "retired_skin", "sk\u00efn \"q\""),
                   Gen.OneOf("skin_classic", "skin_golden", "skin_ember").List[0, 4], Gen.Int[-5, 500],
            (coins, skin, owned, level) => new Profile.UserData { nCoins = coins, characterSkin = skin, characterSkins = owned, level = level });

    private static readonly Gen<string> RecordJson = Records.Select(UserDataJson.Write);

    private static readonly Gen<string> GoodFiles = RecordJson.Select(json => Security.Encrypt(json, Phrase));

    /// <summary>Damage at every depth: the text, the Base64 bytes, the record behind a sound cipher, and the wrong shape behind one.</summary>
    private static readonly Gen<string> Files = Gen.Frequency(
        (1, Fuzz.AnyText),
        (1, Gen.Byte.Array[0, 200].Select(Convert.ToBase64String)),
        (2, Fuzz.Edited(GoodFiles)),
        (2, Fuzz.Edited(GoodFiles.Select(Convert.FromBase64String)).Select(Convert.ToBase64String)),
        (4, Fuzz.Edited(RecordJson).Select(json => Security.Encrypt(json, Phrase))),
        (4, Fuzz.JsonObjects("nCoins", "characterSkin", "characterSkins", "theme", "themes", "level").Select(json => Security.Encrypt(json, Phrase))),
        (1, GoodFiles));

    [Fact]
    public void The_reader_takes_exactly_the_files_the_format_allows()
    {
        int readable = 0, tried = 0;
        Files.Sample(text =>
        {
            Interlocked.Increment(ref tried);
            var expected = ReadAsDocumented(text);
            Profile.UserData? read;
            try { read = UserDataJson.Read(Security.Decrypt(text, Phrase)); }
            catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or JsonException or InvalidOperationException or FormatException) { read = null; }
            if (read is not null) Interlocked.Increment(ref readable);
            return Equals(expected, read is null ? null : AsStored(read));
        }, iter: TestScale.Pick(quick: 5_000, full: 50_000));
        // The damage must leave enough files readable that the field rules are exercised too.
        Assert.InRange(readable, tried / 10, tried - 1);
        output.WriteLine($"save files tried {tried}, readable {readable}");
    }

    [Fact]
    public void The_game_starts_from_the_file_else_the_previous_copy_else_a_fresh_profile()
    {
        var cases = Gen.Select(Files, Gen.Bool, GoodFiles, (file, hasBackup, backup) => (file, backup: hasBackup ? backup : null));
        var outcomes = new Dictionary<string, int>();
        cases.Sample(c =>
        {
            using var run = new DataHost();
            // Text that is not whole UTF-16 reaches the disk as the replacement character, as any writer leaves it.
            File.WriteAllBytes(run.SavePath, System.Text.Encoding.UTF8.GetBytes(c.file));
            var file = File.ReadAllText(run.SavePath);
            if (c.backup is not null) File.WriteAllText(run.SavePath + ".bak", c.backup);

            var profile = Profile.Instance!;
            run.Host.StepFrame();

            var fromFile = ReadAsDocumented(file);
            var stored = fromFile ?? (c.backup is null ? null : ReadAsDocumented(c.backup));
            var loaded = stored is null ? FreshProfile : Repaired(stored);
            var outcome = fromFile is not null ? "read" : stored is not null ? "recovered" : "fresh";
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            // A good file is left as it is; a recovered or fresh record is written at once.
            var saved = ReadAsDocumented(File.ReadAllText(run.SavePath));
            return AsStored(profile.data!) == loaded && saved == (fromFile ?? loaded);
        }, threads: 1, iter: TestScale.Pick(quick: 500, full: 10_000));
        Assert.All(new[] { "read", "recovered", "fresh" }, o => Assert.True(outcomes.GetValueOrDefault(o) > 0, o));
        output.WriteLine("game starts " + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}")));
    }

    private static readonly Stored FreshProfile = new(0, "skin_classic", Items(["skin_classic"]), "", NoItems, 1);

    // What loading does to a stored record: level at least 1, the first skin when none is selected,
    // the selected skin owned when nothing is.
    private static Stored Repaired(Stored s)
    {
        var skin = s.Skin == "" ? "skin_classic" : s.Skin;
        return s with { Level = Math.Max(s.Level, 1), Skin = skin, Owned = s.Owned == NoItems ? Items([skin]) : s.Owned };
    }

    private static Stored AsStored(Profile.UserData d) =>
        new(d.nCoins, d.characterSkin, Items(d.characterSkins), d.theme, Items(d.themes), d.level);

    /// <summary>
    /// The record a file holds by the format alone, or null when the file is not a save: keys by
    /// name, unknown keys ignored, absent or null fields empty or zero, numbers 32-bit integers.
    /// </summary>
    private static Stored? ReadAsDocumented(string file)
    {
        string json;
        try { json = SaveFileFormat.Read(file, Phrase); }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidDataException or System.Text.DecoderFallbackException) { return null; }
        JsonDocument document;
        try { document = JsonDocument.Parse(json); }
        catch (JsonException) { return null; }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var s = new Stored(0, "", NoItems, "", NoItems, 0);
            foreach (var p in document.RootElement.EnumerateObject())
            {
                if (!IsWholeText(p)) return null;
                Stored? next = p.Name switch
                {
                    "nCoins" => Int(p.Value) is { } v ? s with { Coins = v } : null,
                    "level" => Int(p.Value) is { } v ? s with { Level = v } : null,
                    "characterSkin" => Text(p.Value) is { } t ? s with { Skin = t } : null,
                    "theme" => Text(p.Value) is { } t ? s with { Theme = t } : null,
                    "characterSkins" => List(p.Value) is { } l ? s with { Owned = l } : null,
                    "themes" => List(p.Value) is { } l ? s with { Themes = l } : null,
                    _ => s,
                };
                if (next is null) return null;
                s = next;
            }
            return s;
        }
    }

    private static int? Int(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && int.TryParse(e.GetRawText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    private static string? Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "",
        JsonValueKind.String when IsWholeText(e) => e.GetString(),
        _ => null,
    };

    private static string? List(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return NoItems;
        if (e.ValueKind != JsonValueKind.Array) return null;
        var items = e.EnumerateArray().Select(Text).ToList();
        return items.Any(i => i is null) ? null : Items(items!);
    }

    // A string or key whose escapes leave a lone surrogate is not text.
    private static bool IsWholeText(JsonElement e) => IsWholeText(() => e.GetString());

    private static bool IsWholeText(JsonProperty p) => IsWholeText(() => p.Name);

    private static bool IsWholeText(Func<string?> read)
    {
        try { read(); return true; }
        catch (InvalidOperationException) { return false; }
    }
}
