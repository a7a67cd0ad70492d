// Reads Stryker's JSON reports for tests/mutation/run.
//   summary REPORT...         per file: killed, survived, no coverage, timed out; then every survivor
//   timeouts REPORT           the -m patterns that mutate only the spans of the timed-out mutants
//   merge REPORT RERUN OUT    REPORT with the statuses its mutants got in RERUN written to OUT
using System.Text.Json;
using System.Text.Json.Nodes;

return args switch
{
    ["summary", .. var reports] when reports.Length > 0 => Summary(reports),
    ["timeouts", var report] => Timeouts(report),
    ["merge", var report, var rerun, var output] => Merge(report, rerun, output),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Report.cs summary REPORT... | timeouts REPORT | merge REPORT RERUN OUT");
    return 2;
}

static JsonObject Load(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

static IEnumerable<(string file, JsonObject mutant)> Mutants(JsonObject report)
{
    foreach (var (file, entry) in report["files"]!.AsObject())
        foreach (var mutant in entry!["mutants"]!.AsArray())
            yield return (file, mutant!.AsObject());
}

static string Status(JsonObject mutant) => mutant["status"]!.GetValue<string>();

static int Line(JsonObject mutant) => mutant["location"]!["start"]!["line"]!.GetValue<int>();

// The same planted fault in two runs: same place, same mutator, same replacement.
static string Key(string file, JsonObject m) =>
    $"{file}|{m["location"]!.ToJsonString()}|{m["mutatorName"]}|{m["replacement"]}";

static string Relative(string root, string file) => Path.GetRelativePath(root, file);

static int Summary(string[] reports)
{
    var rows = new List<(string file, int killed, int survived, int noCoverage, int timeout)>();
    var survivors = new List<string>();
    foreach (var path in reports)
    {
        var report = Load(path);
        string root = report["projectRoot"]?.GetValue<string>() ?? "";
        foreach (var group in Mutants(report).GroupBy(m => m.file))
        {
            var statuses = group.Select(m => Status(m.mutant)).ToList();
            rows.Add((Relative(root, group.Key), statuses.Count(s => s == "Killed"), statuses.Count(s => s == "Survived"),
                statuses.Count(s => s == "NoCoverage"), statuses.Count(s => s == "Timeout")));
            foreach (var (file, m) in group.Where(m => Status(m.mutant) is "Survived" or "NoCoverage").OrderBy(m => Line(m.mutant)))
                survivors.Add($"{Relative(root, file)}:{Line(m)} {Status(m)} {m["mutatorName"]}: {OneLine(m["replacement"]?.GetValue<string>())}");
        }
    }
    rows.RemoveAll(r => r.killed + r.survived + r.noCoverage + r.timeout == 0);
    Console.WriteLine("| file | killed | survived | no coverage | timed out |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var r in rows.OrderBy(r => r.file, StringComparer.Ordinal))
        Console.WriteLine($"| {r.file} | {r.killed} | {r.survived} | {r.noCoverage} | {r.timeout} |");
    int k = rows.Sum(r => r.killed), s = rows.Sum(r => r.survived), n = rows.Sum(r => r.noCoverage), t = rows.Sum(r => r.timeout);
    Console.WriteLine($"| all | {k} | {s} | {n} | {t} |");
    int counted = k + s + n + t;
    if (counted > 0) Console.WriteLine($"\nscore (killed and timed out over all counted): {100.0 * (k + t) / counted:0.0} %");
    Console.WriteLine("\nsurvivors:");
    foreach (var line in survivors) Console.WriteLine(line);
    return 0;
}

static string OneLine(string? text)
{
    var flat = string.Join(' ', (text ?? "").Split((char[])['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(p => p.Trim()));
    return flat.Length > 110 ? flat[..110] + "…" : flat;
}

// Stryker's -m spans are character offsets into the file; the report gives lines.
static int Timeouts(string path)
{
    var report = Load(path);
    foreach (var group in Mutants(report).Where(m => Status(m.mutant) == "Timeout").GroupBy(m => m.file))
    {
        var lineStarts = LineStarts(File.ReadAllText(group.Key));
        // Whole lines: they hold the mutant's own span however the columns are counted.
        var spans = group.Select(m =>
        {
            var location = m.mutant["location"]!;
            int start = lineStarts[location["start"]!["line"]!.GetValue<int>() - 1];
            int endLine = location["end"]!["line"]!.GetValue<int>();
            int end = endLine < lineStarts.Count ? lineStarts[endLine] - 1 : lineStarts[^1];
            return $"{{{start}..{end}}}";
        }).Distinct();
        Console.WriteLine(group.Key + string.Concat(spans));
    }
    return 0;
}

static List<int> LineStarts(string text)
{
    var starts = new List<int> { 0 };
    for (int i = 0; i < text.Length; i++)
        if (text[i] == '\n') starts.Add(i + 1);
    return starts;
}

static int Merge(string reportPath, string rerunPath, string output)
{
    var report = Load(reportPath);
    var again = Mutants(Load(rerunPath))
        .Where(m => Status(m.mutant) is not ("Ignored" or "CompileError"))
        .ToDictionary(m => Key(m.file, m.mutant), m => m.mutant);
    int replaced = 0;
    foreach (var (file, m) in Mutants(report))
    {
        if (Status(m) != "Timeout" || !again.TryGetValue(Key(file, m), out var rerun)) continue;
        m["status"] = Status(rerun);
        m["statusReason"] = "re-run: " + (rerun["statusReason"]?.GetValue<string>() ?? Status(rerun));
        replaced++;
    }
    File.WriteAllText(output, report.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    Console.Error.WriteLine($"{replaced} timed-out mutants re-run");
    return 0;
}
