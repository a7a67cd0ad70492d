using Tolva;
using Tolva.Engine;

// A player who never stops: every frame wins a level, earns coins, flips the switches and logs an
// analytics event, so the save file, the preferences, the analytics journal and its upload queue
// are written frame after frame until the process is killed. Prints what it loaded, then for each
// frame what it is about to save, the event once the analytics SDK took it, and that it saved.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Tolva.SaveHarness DATA_FOLDER ANALYTICS_COLLECTOR_URL");
    return 2;
}

HeadlessHost host;
try
{
    host = new HeadlessHost(new EngineOptions
    {
        DataFolder = args[0],
        LogToConsole = false,
        // A log per run, so that a failed kill test can show what every run logged.
        LogFileName = $"engine-{Environment.ProcessId}.log",
        Settings = new Dictionary<string, string> { ["analytics_url"] = args[1] },
    });
}
catch (DataFolderInUseException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
using var _ = host;
DataContent.Register(host.Context);
var profile = Profile.Instance!;
var preference = Preference.Instance!;
var statistics = Statistics.Instance!;
var events = new SceneObject("Analytics events").AddComponent<EventLogger>();
var warnings = host.Log.Recent.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
var leftovers = Directory.GetFiles(args[0], "*.tmp").Length;

Console.Out.Write(
    $"loaded level={profile.Level} coins={profile.CoinAmount} plays={statistics.PlayCount} " +
    $"sfx={On(preference.SfxOn)} vibration={On(preference.VibrationOn)} music={On(preference.MusicOn)} " +
    $"leftovers={leftovers} warnings={warnings.Count}\n");
foreach (var warning in warnings) Console.Out.Write($"warning {warning.ReplaceLineEndings(" ")}\n");
Console.Out.Flush();

while (true)
{
    profile.Level++;
    profile.CoinAmount = profile.Level * 3;
    statistics.PlayCount++;
    (preference.SfxOn, preference.VibrationOn, preference.MusicOn) = SwitchesFor(statistics.PlayCount);
    Console.Out.Write(
        $"set level={profile.Level} coins={profile.CoinAmount} plays={statistics.PlayCount} " +
        $"sfx={On(preference.SfxOn)} vibration={On(preference.VibrationOn)} music={On(preference.MusicOn)}\n");
    Console.Out.Flush();
    events.Next = $"harness_{statistics.PlayCount}";
    host.StepFrame(); // the profile writes in its update, the preferences at the end of the frame
    Console.Out.Write($"saved level={profile.Level} plays={statistics.PlayCount}\n");
    Console.Out.Flush();
}

static string On(bool on) => on ? "1" : "0";

static (bool Sfx, bool Vibration, bool Music) SwitchesFor(int plays) => (plays % 2 == 0, plays % 3 == 0, plays % 5 != 0);

/// <summary>Logs the next event inside a frame, as the game's own code does.</summary>
internal sealed class EventLogger : Component
{
    public string? Next;

    protected override void OnUpdate()
    {
        if (Next is null) return;
        ServiceSdks.Current.Analytics.LogEvent(Next);
        Console.Out.Write($"accepted {Next}\n");
        Console.Out.Flush();
        Next = null;
    }
}
