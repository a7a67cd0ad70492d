using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>Reads the colour themes from "Themes": backdrop pair (bottom, top), tower pair (top, bottom) and accent, as hex colours.</summary>
public static class ThemeCatalogue
{
    public const string ResourcePath = "Themes";

    // Read as a document rather than through the serialiser: the title card needs the first theme
    // before the first frame, and the serialiser's first use costs several milliseconds more.
    public static List<ColorPattern> Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return [];
        var themes = new List<ColorPattern>(root.GetArrayLength());
        foreach (var e in root.EnumerateArray())
        {
            var background = e.GetProperty("background");
            var stack = e.GetProperty("stack");
            themes.Add(new ColorPattern(
                new PairGradientColor(Hex(background[0]), Hex(background[1])),
                new PairGradientColor(Hex(stack[0]), Hex(stack[1])),
                Hex(e.GetProperty("accent"))));
        }
        return themes;
    }

    private static Color Hex(JsonElement value) => Color.FromHex(value.GetString() ?? "");

    public static List<ColorPattern> Load(ResourceStore resources) =>
        resources.Load<TextAsset>(ResourcePath) is { } asset ? Parse(asset.Text) : [];
}
