using System.Text.Json;
using System.Text.Json.Serialization;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The authored section templates, read from the "PatternCatalogue" resource: a long list, a short
/// list, the blank filler and the named ring sequences of the custom loops. An entry that could
/// not build a sound section (unknown kind or sequence, fewer than one ring, an empty length
/// range) is left out with an error in the log.
/// </summary>
public static partial class PatternCatalogue
{
    public const string ResourcePath = "PatternCatalogue";

    public enum Kind { Blank, XenKe, ComboLane, ObstacleLane, CustomLoop }

    public sealed class Entry
    {
        public string name { get; set; } = "Pattern";
        public Kind kind { get; set; }
        public List<int> availableSection { get; set; } = [0, 1, 2];
        public int unlockLevel { get; set; }
        public int minLength { get; set; } = 8;
        public int maxLength { get; set; } = 15;
        public int numberLane { get; set; }
        public bool isInterleaved { get; set; }
        public int sameRotLayer { get; set; } = 3;
        public int deviationRot { get; set; } = 1;
        public LayerDeviationType deviationType { get; set; } = LayerDeviationType.Normal;
        public string? data { get; set; }
        public bool additionalGlass { get; set; } = true;
    }

    public sealed class Document
    {
        public Dictionary<string, List<List<int>>> sequences { get; set; } = new();
        public Entry? blank { get; set; }
        [JsonPropertyName("long")] public List<Entry> longPatterns { get; set; } = new();
        [JsonPropertyName("short")] public List<Entry> shortPatterns { get; set; } = new();
    }

    // Made when the game is built, so no reflection reads the catalogue; kinds are written by name.
    [JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(Document))]
    private sealed partial class PatternJson : JsonSerializerContext;

    public static Document Parse(string json) => JsonSerializer.Deserialize(json, PatternJson.Default.Document) ?? new Document();

    /// <summary>Fills the controller's template lists from the catalogue; the templates live under an inactive holder of the controller.</summary>
    public static void Assign(Gameplay gameplay)
    {
        var log = gameplay.Context.Log;
        var asset = gameplay.Context.Resources.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            log.Error($"Resource '{ResourcePath}' is missing: levels get no section templates.");
            return;
        }
        Assign(gameplay, Parse(asset.Text), log);
    }

    public static void Assign(Gameplay gameplay, Document document, EngineLog log)
    {
        var holder = new SceneObject("PatternTemplates", gameplay.SceneObject);
        holder.SetActive(false);
        var sequences = new Dictionary<string, CustomPatternLayer>(StringComparer.Ordinal);
        foreach (var (name, rings) in document.sequences)
            sequences[name] = new CustomPatternLayer { layers = rings.Select(r => new CustomLayer { fragments = [.. r] }).ToList() };

        gameplay.patternDataTestLong = Build(document.longPatterns, holder, sequences, log);
        gameplay.patternDataTestShort = Build(document.shortPatterns, holder, sequences, log);
        gameplay.patternData = [.. gameplay.patternDataTestLong, .. gameplay.patternDataTestShort];
        gameplay.blankPattern = document.blank is { } blank ? Make(blank, holder, sequences, log) : null;
        if (gameplay.blankPattern is null) log.Error($"'{ResourcePath}' has no usable blank filler.");
    }

    private static List<Pattern> Build(List<Entry> entries, SceneObject holder, Dictionary<string, CustomPatternLayer> sequences, EngineLog log)
    {
        var list = new List<Pattern>(entries.Count);
        foreach (var entry in entries)
            if (Make(entry, holder, sequences, log) is { } pattern) list.Add(pattern);
        return list;
    }

    private static Pattern? Make(Entry entry, SceneObject holder, Dictionary<string, CustomPatternLayer> sequences, EngineLog log)
    {
        if (Problem(entry, sequences) is { } problem)
        {
            log.Error($"Section template '{entry.name}' left out: {problem}.");
            return null;
        }
        Pattern pattern = entry.kind switch
        {
            Kind.Blank => new PatternBlank(),
            Kind.XenKe => new PatternXenKe(),
            Kind.ComboLane => Lanes(new PatternComboLane(), entry),
            Kind.ObstacleLane => Lanes(new PatternObstacleLane(), entry),
            _ => new PatternCustomLoop { data = sequences[entry.data!], additionalGlass = entry.additionalGlass },
        };
        pattern.availableSection = [.. entry.availableSection];
        pattern.unlockLevel = entry.unlockLevel;
        pattern.minLength = entry.minLength;
        pattern.maxLength = entry.maxLength;
        new SceneObject(entry.name, holder).AddComponent(pattern);
        return pattern;
    }

    private static string? Problem(Entry entry, Dictionary<string, CustomPatternLayer> sequences)
    {
        if (!Enum.IsDefined(entry.kind)) return "unknown kind";
        if (entry.minLength < 1) return "minLength must be at least 1";
        if (entry.maxLength <= entry.minLength) return "maxLength must be above minLength";
        if (entry.kind == Kind.CustomLoop && (entry.data is null || !sequences.ContainsKey(entry.data))) return $"unknown ring sequence '{entry.data}'";
        return null;
    }

    private static LanePattern Lanes(LanePattern pattern, Entry entry)
    {
        pattern.numberLane = entry.numberLane;
        pattern.isInterleaved = entry.isInterleaved;
        pattern.sameRotLayer = entry.sameRotLayer;
        pattern.deviationRot = entry.deviationRot;
        pattern.deviationType = entry.deviationType;
        return pattern;
    }
}
