using System.Text.Json;
using System.Text.Json.Serialization;
using Tolva.Engine;

namespace Tolva;

/// <summary>Reads the colour themes from "Themes": backdrop pair (bottom, top), tower pair (top, bottom) and accent, as hex colours.</summary>
public static partial class ThemeCatalogue
{
    public const string ResourcePath = "Themes";

    private sealed record Entry(string name, string[] background, string[] stack, string accent);

    // Made when the game is built, so no reflection reads the catalogue.
    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(List<Entry>))]
    private sealed partial class ThemeJson : JsonSerializerContext;

    public static List<ColorPattern> Parse(string json)
    {
        var entries = JsonSerializer.Deserialize(json, ThemeJson.Default.ListEntry) ?? [];
        var themes = new List<ColorPattern>(entries.Count);
        foreach (var e in entries)
            themes.Add(new ColorPattern(
                new PairGradientColor(Color.FromHex(e.background[0]), Color.FromHex(e.background[1])),
                new PairGradientColor(Color.FromHex(e.stack[0]), Color.FromHex(e.stack[1])),
                Color.FromHex(e.accent)));
        return themes;
    }

    public static List<ColorPattern> Load(ResourceStore resources) =>
        resources.Load<TextAsset>(ResourcePath) is { } asset ? Parse(asset.Text) : [];
}
