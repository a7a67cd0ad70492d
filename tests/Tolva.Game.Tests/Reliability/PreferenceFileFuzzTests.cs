/*
 * Generates preference files from sound to badly damaged, starts the game on each and compares
 * what it loaded with what a second, independent reader takes from the same bytes. That reader,
 * ReadAsDocumented, yields null for a file that must be rejected, and this decides whether the
 * file, its .bak copy or the defaults are expected. Both files must be on disk before the DataHost
 * is created, and the expectation is computed before then too, because a start may replace the
 * file. Samples run on one thread, since they share the outcome counts and the game's static
 * instances.
 */
using System.Globalization;
using System.Text.Json;
using CsCheck;
using Tolva.Tests.Data;
using Tolva.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tolva.Tests.Reliability;

/// <summary>
/// Damaged preference files: the game starts with the file's values, else the previous copy's,
/// else the defaults (switches on, music as configured, counters at zero), and never fails.
/// </summary>
public class PreferenceFileFuzzTests(ITestOutputHelper output)
{
    /// <summary>The integer and float sections of a file.</summary>
    private sealed record Values(IReadOnlyDictionary<string, int> Ints, IReadOnlyDictionary<string, float> Floats);

    private static readonly string[] GameKeys = ["OPTION_SFX", "OPTION_MUSIC", "OPTION_VIBRATION", "RatingRequestShown", "PlayCount"];

    /// <summary>
    /// Eight picks in ten are keys the game itself reads, so that most files affect the switches
    /// and counters; the others try arbitrary key text.
    /// </summary>
    private static readonly Gen<string> Keys = Gen.Frequency((8, Gen.OneOf(GameKeys)), (1, Fuzz.WholeText), (1, Fuzz.AnyText));

    /// <summary>
    /// JSON has no bare NaN or Infinity, so these are written as quoted names.
    /// </summary>
    private static readonly Gen<string> FloatValues = Gen.Frequency(
        (6, Gen.Float.Select(f => f.ToString("R", CultureInfo.InvariantCulture))),
        (1, Gen.OneOf("\"NaN\"", "\"Infinity\"", "\"-Infinity\"")));

    /// <summary>
    /// A key may repeat within a section or appear in both sections. An empty draw gives
    /// {"int":{},"float":{}}, which still reads as a valid file.
    /// </summary>
    private static readonly Gen<string> GoodFiles =
        Gen.Select(Gen.Select(Keys, Gen.Int).Array[0, 6], Gen.Select(Keys, FloatValues).Array[0, 3], (ints, floats) =>
            "{\"int\":{" + string.Join(',', ints.Select(i => Fuzz.Quote(i.Item1) + ":" + i.Item2.ToString(CultureInfo.InvariantCulture))) +
            "},\"float\":{" + string.Join(',', floats.Select(f => Fuzz.Quote(f.Item1) + ":" + f.Item2)) + "}}");

    /// <summary>
    /// Half the weight (4 of 8) goes to edited good files, which come close enough to the format to
    /// reach the rules for single values.
    /// </summary>
    private static readonly Gen<string> Files = Gen.Frequency(
        (1, Fuzz.AnyText),
        (4, Fuzz.Edited(GoodFiles)),
        (2, Fuzz.JsonObjects("int", "float")),
        (1, GoodFiles));

    [Fact]
    public void The_game_starts_from_the_file_else_the_previous_copy_else_the_defaults()
    {
        var cases = Gen.Select(Files, Gen.Bool, GoodFiles, (file, hasBackup, backup) => (file, backup: hasBackup ? backup : null));
        var outcomes = new Dictionary<string, int>();
        cases.Sample(c =>
        {
            var folder = DataHost.NewFolder();
            var path = Path.Combine(folder, "preferences.json");
            File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(c.file));
            // The bytes on disk are read, not the generated string, because UTF-8 encoding turns a
            // lone surrogate into the replacement character.
            var fromFile = ReadAsDocumented(File.ReadAllBytes(path));
            if (c.backup is not null) File.WriteAllText(path + ".bak", c.backup);
            // The copy passes through the same reader, so a copy that does not read leads to the
            // defaults just as a missing one does.
            var expected = fromFile ?? (c.backup is null ? null : ReadAsDocumented(System.Text.Encoding.UTF8.GetBytes(c.backup)));
            var outcome = fromFile is not null ? "read" : expected is not null ? "recovered" : "defaults";
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;

            var run = new DataHost(folder);
            try
            {
                var store = run.Host.Context.Preferences;
                var values = expected ?? new Values(new Dictionary<string, int>(), new Dictionary<string, float>());
                // The fallback ~value always differs from the value (5 gives -6), so a lost
                // integer cannot pass unnoticed. Equals is used for floats because NaN == NaN is
                // false.
                bool same = values.Ints.All(i => store.GetInt(i.Key, ~i.Value) == i.Value)
                            && values.Floats.All(f => store.GetFloat(f.Key, 7f).Equals(f.Value))
                            && GameKeys.All(k => store.HasKey(k) == (values.Ints.ContainsKey(k) || values.Floats.ContainsKey(k)));
                var preference = Preference.Instance!;
                var statistics = Statistics.Instance!;
                // An absent switch counts as 1 and is on; a stored zero or negative number is off.
                // Music kept only in the float section counts as present but has no integer, so it
                // reads as 0 and is off instead of following DefaultMusic.
                bool switches = preference.SfxOn == values.Ints.GetValueOrDefault("OPTION_SFX", 1) > 0
                                && preference.VibrationOn == values.Ints.GetValueOrDefault("OPTION_VIBRATION", 1) > 0
                                && preference.MusicOn == (values.Ints.ContainsKey("OPTION_MUSIC") || values.Floats.ContainsKey("OPTION_MUSIC")
                                    ? values.Ints.GetValueOrDefault("OPTION_MUSIC") > 0
                                    : Config.Instance!.DefaultMusic)
                                && statistics.PlayCount == values.Ints.GetValueOrDefault("PlayCount");
                // A file that did not read is replaced at once, so the next start reads without a warning.
                bool replaced = fromFile is not null || ReadAsDocumented(File.ReadAllBytes(path)) is not null;
                return same && switches && replaced;
            }
            finally
            {
                run.Dispose();
                DataHost.Delete(folder);
            }
        }, threads: 1, iter: TestScale.Pick(quick: 500, full: 10_000));
        // Each outcome must have occurred at least once, otherwise the run would pass without
        // having tested that path.
        Assert.All(new[] { "read", "recovered", "defaults" }, o => Assert.True(outcomes.GetValueOrDefault(o) > 0, o));
        output.WriteLine("preference files " + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}")));
    }

    /// <summary>
    /// The values a file holds by its format, or null when it is not a preference file: an object
    /// whose "int" section maps keys to 32-bit integers and whose "float" section maps keys to numbers
    /// (too large ones overflow to infinity) or the names NaN, Infinity and -Infinity; other members are ignored.
    /// </summary>
    private static Values? ReadAsDocumented(byte[] file)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(file); }
        catch (JsonException) { return null; }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            try
            {
                // An absent section leaves its dictionary empty, while a section that is present
                // but not an object rejects the whole file.
                if (root.TryGetProperty("int", out var intSection))
                {
                    if (intSection.ValueKind != JsonValueKind.Object) return null;
                    foreach (var p in intSection.EnumerateObject())
                    {
                        // The raw text must be plain digits with an optional sign, so 1.0, 1e3 and
                        // 2147483648 each reject the whole file, not just their key.
                        if (p.Value.ValueKind != JsonValueKind.Number ||
                            !int.TryParse(p.Value.GetRawText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return null;
                        // Assigning by index lets the last of several equal keys win, where Add
                        // would throw.
                        ints[p.Name] = v;
                    }
                }
                if (root.TryGetProperty("float", out var floatSection))
                {
                    if (floatSection.ValueKind != JsonValueKind.Object) return null;
                    foreach (var p in floatSection.EnumerateObject())
                    {
                        // One unusable value discards the integers already gathered as well.
                        if (Float(p.Value) is not { } f) return null;
                        floats[p.Name] = f;
                    }
                }
            }
            catch (InvalidOperationException)
            {
                return null; // a key or text whose escapes leave a lone surrogate
            }
            return new Values(ints, floats);
        }
    }

    /// <summary>
    /// Numbers are parsed as double and then narrowed, so 1e39 becomes infinity and is kept. Null
    /// means the value is unusable: text that does not parse as a float, or any other kind such as
    /// true or null.
    /// </summary>
    private static float? Float(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => (float)double.Parse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture),
        JsonValueKind.String => float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null,
        _ => null,
    };
}
