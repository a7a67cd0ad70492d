using System.Text.Json;
using System.Text.Json.Serialization;
using Tolva.Engine;

namespace Tolva;

/// <summary>One authored group: template prefixes that come in every listed segment count.</summary>
public sealed class ShapeGroup
{
    public List<int> Segments { get; set; } = new();
    public List<string> Prefixes { get; set; } = new();
}

/// <summary>The authored shape groups, read from the "ShapeData" resource.</summary>
public sealed partial class ShapeData : Component
{
    public List<ShapeGroup> groups = new();

    private sealed class File
    {
        public List<ShapeGroup> groups { get; set; } = new();
    }

    // Made when the game is built, so no reflection reads the catalogue.
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
    [JsonSerializable(typeof(File))]
    private sealed partial class ShapeJson : JsonSerializerContext;

    /// <summary>The groups of a JSON document <c>{ "groups": [ { "Segments": [..], "Prefixes": [..] } ] }</c>.</summary>
    public static List<ShapeGroup> Parse(string json) => JsonSerializer.Deserialize(json, ShapeJson.Default.File)?.groups ?? new();
}
