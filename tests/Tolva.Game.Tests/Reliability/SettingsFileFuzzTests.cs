using System.Text.Json;
using CsCheck;
using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tolva.Tests.Reliability;

/// <summary>
/// Damaged settings files: a malformed file gives every default and one log line; a sound one
/// gives its texts; no value makes a setting read outside its range or fail.
/// </summary>
public class SettingsFileFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] Keys =
    [
        "save_passphrase", "ads_app_key", "store_page_url", "remote_config_url", "remote_config_file",
        "ads_fill_rate", "ads_fail_show", "analytics_unavailable", "installed_apps", "analytics_url",
    ];

    private static readonly Gen<string> Values = Gen.Frequency(
        (3, Fuzz.WholeText.Select(Fuzz.Quote)),
        (1, Fuzz.AnyText.Select(Fuzz.Quote)),
        (2, Gen.OneOf("\"0.5\"", "\"-3\"", "\"7\"", "\"NaN\"", "\"-Infinity\"", "\"1e39\"", "\"true\"", "\"YES\"", "\"1\"", "\"a, ,b\"")),
        (2, Gen.OneOf("0.25", "2", "-1", "true", "false", "null", "[\"com.a\",\"com.b\"]", "[1,null,{}]", "{\"x\":1}")));

    private static readonly Gen<string> GoodFiles =
        Gen.Select(Gen.Frequency((4, Gen.OneOf(Keys)), (1, Fuzz.WholeText), (1, Fuzz.AnyText)), Values).Array[0, 6]
            .Select(members => "{" + string.Join(',', members.Select(m => Fuzz.Quote(m.Item1) + ":" + m.Item2)) + "}");

    private static readonly Gen<string> Files = Gen.Frequency(
        (1, Fuzz.AnyText),
        (4, Fuzz.Edited(GoodFiles)),
        (2, Fuzz.JsonObjects(Keys)),
        (3, GoodFiles));

    [Fact]
    public void A_malformed_file_gives_the_defaults_and_one_log_line_and_no_value_leaves_its_range()
    {
        var folder = Data.DataHost.NewFolder();
        var path = Path.Combine(folder, "settings.json");
        var defaults = new GameSettings();
        int malformed = 0, tried = 0;
        try
        {
            Files.Sample(file =>
            {
                tried++;
                File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(file));
                var expected = ReadAsDocumented(File.ReadAllText(path));
                using var log = new EngineLog { WriteToConsole = false };

                var settings = GameSettings.Load(path, log);

                int warnings = log.Recent.Count(l => l.Level == LogLevel.Warning);
                bool texts;
                if (expected is null)
                {
                    malformed++;
                    texts = warnings == 1 && Keys.All(k => settings.Text(k, "\u0001") == "\u0001");
                }
                else
                {
                    texts = warnings == 0 && expected.All(e => e.Value is null || settings.Text(e.Key, "\u0001") == e.Value);
                }
                // Every typed reading answers, within its range.
                return texts
                       && settings.AdsFillRate is >= 0f and <= 1f
                       && settings.InstalledApps.All(a => a.Length > 0 && a == a.Trim())
                       && (expected is not null || (settings.SavePassphrase, settings.AdsAppKey, settings.AdsFailShow) == (defaults.SavePassphrase, defaults.AdsAppKey, defaults.AdsFailShow));
            }, threads: 1, iter: TestScale.Pick(quick: 3_000, full: 30_000));
        }
        finally
        {
            Data.DataHost.Delete(folder);
        }
        Assert.InRange(malformed, tried / 10, tried - tried / 10);
        output.WriteLine($"settings files tried {tried}, malformed {malformed}");
    }

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("7", 1f)]
    [InlineData("-3", 0f)]
    [InlineData("NaN", 1f)]      // found by the property above: a share that is no number means the default
    [InlineData("-Infinity", 1f)]
    [InlineData("half", 1f)]
    public void The_ad_fill_rate_is_a_share_or_the_default(string text, float rate)
    {
        var folder = Data.DataHost.NewFolder();
        try
        {
            var path = Path.Combine(folder, "settings.json");
            File.WriteAllText(path, "{\"ads_fill_rate\":" + Fuzz.Quote(text) + "}");
            using var log = new EngineLog { WriteToConsole = false };
            Assert.Equal(rate, GameSettings.Load(path, log).AdsFillRate);
        }
        finally
        {
            Data.DataHost.Delete(folder);
        }
    }

    /// <summary>
    /// The texts a file gives by key, or null when it is malformed (not a JSON object, or a key or
    /// text that is not whole UTF-16). A string is its text and an array of strings the strings
    /// joined by commas; other values are left to each setting's own reading.
    /// </summary>
    private static Dictionary<string, string?>? ReadAsDocumented(string file)
    {
        try
        {
            using var document = JsonDocument.Parse(file);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var texts = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in document.RootElement.EnumerateObject())
            {
                var items = p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray().ToList() : [];
                var strings = items.Where(i => i.ValueKind == JsonValueKind.String).Select(i => i.GetString()).ToList(); // a lone surrogate throws here
                texts[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()
                    : items.Count > 0 && strings.Count == items.Count ? string.Join(',', strings)
                    : null;
            }
            return texts;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
