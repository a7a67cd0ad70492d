using System.Reflection;
using System.Text.RegularExpressions;
using Xunit;

namespace Tolva.Tests.Services;

/// <summary>Analytics names come from one catalogue, so a dashboard's event is never spelt two ways.</summary>
public sealed partial class AnalyticsCatalogueTests
{
    // A text literal as the first argument of a call that sends a name to analytics.
    [GeneratedRegex(@"\b(LogEvent|SetUserProperty|Log|LogWithPlace)\(\s*\$?""")]
    private static partial Regex LiteralName();

    private static string GameSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tolva.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("the repository"), "src", "Tolva.Game");
    }

    [Fact]
    public void No_call_site_of_the_game_spells_an_analytics_name_itself()
    {
        var root = GameSources();
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            // The stand-ins are the outside SDKs: they receive names, they do not choose them.
            if (relative.StartsWith("platform", StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (LiteralName().IsMatch(lines[i]) && !lines[i].Contains("Context.Log", StringComparison.Ordinal))
                    offenders.Add($"{relative}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(offenders.Count == 0, "Name these in AnalyticsEvents and log them from there:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void Every_catalogue_name_is_distinct_and_in_the_collectors_form()
    {
        var names = typeof(AnalyticsEvents).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (f.Name, Value: (string)f.GetRawConstantValue()!)).ToList();

        Assert.True(names.Count > 30, "the catalogue holds the game's events");
        Assert.Equal(names.Count, names.Select(n => n.Value).Distinct().Count());
        // Lower-case words joined by "_", at most one number slot: what the collectors accept as a name.
        Assert.All(names, n => Assert.Matches(@"^[a-z][a-z_]*(\{0\}[a-z_]*)?$", n.Value));
    }
}
