using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tolva;

/// <summary>The saved record's text: compact JSON with the keys in field order; unknown keys are ignored.</summary>
public static class UserDataJson
{
    public static string Write(Profile.UserData data)
    {
        using var buffer = new MemoryStream();
        // Plain escaping: only quotes, backslashes and control characters, as a simple serialiser writes them.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("nCoins", data.nCoins);
            w.WriteString("characterSkin", data.characterSkin ?? "");
            WriteList(w, "characterSkins", data.characterSkins);
            w.WriteString("theme", data.theme ?? "");
            WriteList(w, "themes", data.themes);
            w.WriteNumber("level", data.level);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Throws <see cref="JsonException"/>, <see cref="InvalidOperationException"/> or <see cref="FormatException"/> on text that is not such a record.</summary>
    public static Profile.UserData Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the save is not an object");
        // Absent keys stay empty or zero; loading repairs what matters.
        var data = new Profile.UserData { level = 0 };
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "nCoins": data.nCoins = p.Value.GetInt32(); break;
                case "characterSkin": data.characterSkin = p.Value.GetString() ?? ""; break;
                case "characterSkins": data.characterSkins = ReadList(p.Value); break;
                case "theme": data.theme = p.Value.GetString() ?? ""; break;
                case "themes": data.themes = ReadList(p.Value); break;
                case "level": data.level = p.Value.GetInt32(); break;
            }
        }
        return data;
    }

    private static void WriteList(Utf8JsonWriter w, string key, List<string>? items)
    {
        w.WriteStartArray(key);
        if (items is not null) foreach (var item in items) w.WriteStringValue(item);
        w.WriteEndArray();
    }

    /// <summary>A null list reads as an empty one; loading then gives the player the selected skin.</summary>
    private static List<string> ReadList(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return new List<string>(10);
        var list = new List<string>(Math.Max(10, e.GetArrayLength()));
        foreach (var item in e.EnumerateArray()) list.Add(item.GetString() ?? "");
        return list;
    }
}
