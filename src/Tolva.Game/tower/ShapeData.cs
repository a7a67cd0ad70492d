using System.Text.Json;
using Tolva.Engine;

namespace Tolva;

/// <summary>One authored group: template prefixes that come in every listed segment count.</summary>
public sealed class ShapeGroup
{
    public List<int> Segments { get; set; } = new();
    public List<string> Prefixes { get; set; } = new();
}

/// <summary>The authored shape groups, read from the "ShapeData" resource.</summary>
public sealed class ShapeData : Component
{
    public List<ShapeGroup> groups = new();

    private sealed class File
    {
        public List<ShapeGroup> groups { get; set; } = new();
    }

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The groups of a JSON document <c>{ "groups": [ { "Segments": [..], "Prefixes": [..] } ] }</c>.</summary>
    public static List<ShapeGroup> Parse(string json) => JsonSerializer.Deserialize<File>(json, Options)?.groups ?? new();
}
