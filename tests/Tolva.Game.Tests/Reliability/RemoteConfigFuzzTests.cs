using System.Globalization;
using System.Text.Json;
using CsCheck;
using Tolva.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tolva.Tests.Reliability;

/// <summary>
/// Damaged remote-configuration documents: a document that is not a flat JSON object is a failed
/// fetch, a value not of its key's type reads as the registered default, and the game starts
/// and plays whatever the document says.
/// </summary>
public class RemoteConfigFuzzTests(ITestOutputHelper output)
{
    private static readonly Dictionary<string, object> Defaults = RemoteDefaultsOfTheBuild();

    // The ad key's default comes from the settings, so it is read inside a run without settings of its own.
    private static Dictionary<string, object> RemoteDefaultsOfTheBuild()
    {
        using var host = new Engine.HeadlessHost();
        return Config.RemoteDefaults().ToDictionary(d => d.Key, d => d.Value);
    }

    private static readonly Gen<string> Values = Gen.Frequency(
        (3, Gen.Long.Select(l => l.ToString(CultureInfo.InvariantCulture))),
        (2, Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture))),
        (1, Gen.OneOf("true", "false", "null", "[]", "{}", "1e400", "-0", "80.0", "8e1", "99999999999999999999")),
        (2, Fuzz.WholeText.Select(Fuzz.Quote)),
        (1, Gen.OneOf("\"80\"", "\"yes\"", "\"NaN\"", "\"Infinity\"", "\" 7 \"", "\"1e3\"")));

    private static readonly Gen<string> GoodDocuments =
        Gen.Select(Gen.Frequency((6, Gen.OneOf(Defaults.Keys.ToArray())), (1, Fuzz.WholeText)), Values).Array[0, 10]
            .Select(members => "{" + string.Join(',', members.Select(m => Fuzz.Quote(m.Item1) + ":" + m.Item2)) + "}");

    private static readonly Gen<string> Documents = Gen.Frequency(
        (1, Fuzz.AnyText),
        (3, Fuzz.Edited(GoodDocuments)),
        (2, Fuzz.JsonObjects(Defaults.Keys.ToArray())),
        (3, GoodDocuments));

    [Fact]
    public void A_document_reads_as_its_values_or_as_a_failed_fetch_and_every_typed_read_answers()
    {
        using var h = new ServicesHarness(content: false);
        var path = Path.Combine(h.DataFolder, "remote.json");
        var cache = Path.Combine(h.DataFolder, DesktopRemoteConfig.CacheFileName);
        int failed = 0, tried = 0;
        Documents.Sample(document =>
        {
            tried++;
            File.Delete(cache);
            File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(document));
            var expected = ReadAsDocumented(File.ReadAllText(path));
            var sdk = new DesktopRemoteConfig(new RemoteConfigSource { File = "remote.json" }, h.Host.Context);
            sdk.SetDefaults(Config.RemoteDefaults());

            bool fetched = sdk.FetchAsync().GetAwaiter().GetResult();
            bool activated = sdk.Activate();
            if (!fetched) failed++;
            return fetched == (expected is not null) && activated == fetched
                   && Defaults.Keys.All(key => ReadsAsDocumented(sdk.GetValue(key), key, expected));
        }, threads: 1, iter: TestScale.Pick(quick: 2_000, full: 20_000));
        Assert.InRange(failed, tried / 10, tried - tried / 10);
        output.WriteLine($"remote documents tried {tried}, failed fetches {failed}");
    }

    [Fact]
    public void The_game_starts_and_plays_whatever_the_document_says()
    {
        int started = 0;
        Documents.Sample(document =>
        {
            using var h = new ServicesHarness(new Dictionary<string, object> { ["remote_config_file"] = "remote.json" });
            File.WriteAllBytes(Path.Combine(h.DataFolder, "remote.json"), System.Text.Encoding.UTF8.GetBytes(document));
            var expected = ReadAsDocumented(File.ReadAllText(Path.Combine(h.DataFolder, "remote.json")));

            h.StartAndWaitForPlay();
            h.Host.StepSeconds(1);
            started++;

            var config = h.Config;
            // Three fields of each kind stand for the rest.
            return Gameplay.Instance!.State is PlayState
                   && Matches(config.MinLayers, "min_layers") && Matches(config.GamesForRating, "games_for_rating")
                   && Matches(config.JumpHeightLow, "jump_low") && Matches(config.InterstitialCappingTime, "interstitial_capping_time")
                   && Matches(config.DefaultMusic, "default_music") && Matches(config.IronSourceId, "ironsource_id");

            bool Matches<T>(T field, string key)
            {
                if (IsOwnType(key, expected, out var value)) return Equals(field, Converted<T>(value!));
                if (expected?.ContainsKey(key) == true) return true; // another type: read by the rules of the typed reads
                return Equals(field, Converted<T>(Defaults[key]));
            }
        }, threads: 1, iter: TestScale.Pick(quick: 60, full: 1_000));
        output.WriteLine($"game starts on remote documents {started}");
    }

    // A value read into a field the way the game narrows it: low 32 bits, float, as it is.
    private static T Converted<T>(object value) => (T)(object)(typeof(T) == typeof(int) ? unchecked((int)Convert.ToInt64(value, CultureInfo.InvariantCulture))
        : typeof(T) == typeof(float) ? (float)Convert.ToDouble(value, CultureInfo.InvariantCulture)
        : typeof(T) == typeof(bool) ? Convert.ToBoolean(value, CultureInfo.InvariantCulture)
        : Convert.ToString(value, CultureInfo.InvariantCulture)!);

    /// <summary>A read of a key's own type gives the document's value when it is of that type, else the registered default.</summary>
    private static bool ReadsAsDocumented(ConfigValue read, string key, Dictionary<string, JsonElement>? document)
    {
        // Every typed read answers, whatever the value.
        _ = (read.LongValue, read.DoubleValue, read.BooleanValue, read.StringValue);
        var fallback = Defaults[key];
        if (IsOwnType(key, document, out var value)) fallback = value!;
        else if (document?.ContainsKey(key) == true) return true; // another type: the reading rules decide, without failing
        return fallback switch
        {
            long l => read.LongValue == l,
            double d => read.DoubleValue.Equals(d),
            bool b => read.BooleanValue == b,
            _ => read.StringValue == (string)fallback,
        };
    }

    /// <summary>The document's value for the key when it is plainly of the key's type: an integer, a finite number, a flag, a text.</summary>
    private static bool IsOwnType(string key, Dictionary<string, JsonElement>? document, out object? value)
    {
        value = null;
        if (document is null || !document.TryGetValue(key, out var e)) return false;
        value = (Defaults[key], e.ValueKind) switch
        {
            (long, JsonValueKind.Number) when long.TryParse(e.GetRawText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) => l,
            (double, JsonValueKind.Number) when double.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) => d,
            (bool, JsonValueKind.True) => true,
            (bool, JsonValueKind.False) => false,
            (string, JsonValueKind.String) => e.GetString(),
            _ => null,
        };
        return value is not null;
    }

    /// <summary>
    /// The texts, numbers and flags of a flat JSON object, the last of a name winning; null when the
    /// document is not one or a kept key or text is not whole UTF-16.
    /// </summary>
    private static Dictionary<string, JsonElement>? ReadAsDocumented(string document)
    {
        try
        {
            using var json = JsonDocument.Parse(document);
            if (json.RootElement.ValueKind != JsonValueKind.Object) return null;
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in json.RootElement.EnumerateObject())
            {
                // Other kinds of value are left out, whatever their key.
                if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)) continue;
                if (p.Value.ValueKind == JsonValueKind.String) p.Value.GetString(); // a lone surrogate throws here
                members[p.Name] = p.Value.Clone();
            }
            return members;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
