using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>The authored skin catalogue.</summary>
public sealed class ShopData : Component
{
    public List<CharacterSkin> characterSkins = new();

    /// <summary>Orders the catalogue by <c>order</c>; equal keys keep their authored order.</summary>
    public void Sort()
    {
        var sorted = new List<CharacterSkin>(characterSkins.Count);
        foreach (var skin in characterSkins)
        {
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].order > skin.order) at--;
            sorted.Insert(at, skin);
        }
        characterSkins = sorted;
    }

    /// <summary>Reads the catalogue file: {"characterSkins":[{"id":..,"color":"#RRGGBB",..},..]}.</summary>
    public static List<CharacterSkin> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var skins = new List<CharacterSkin>();
        foreach (var e in doc.RootElement.GetProperty("characterSkins").EnumerateArray())
        {
            skins.Add(new CharacterSkin
            {
                id = Text(e, "id"),
                price = Number(e, "price"),
                image = Text(e, "image"),
                levelToUnlock = Number(e, "levelToUnlock"),
                order = Number(e, "order"),
                ballAsset = Text(e, "ballAsset"),
                color = e.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.String ? Color.FromHex(c.GetString()!) : Color.White,
                material = Text(e, "material"),
            });
        }
        return skins;
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static int Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
}
