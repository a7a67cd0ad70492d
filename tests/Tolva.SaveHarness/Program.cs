using Tolva;
using Tolva.Engine;

// A player who never stops: every frame wins a level, earns coins and flips the switches, so the
// save file and the preferences are written frame after frame until the process is killed.
// Prints what it loaded, then for each frame what it is about to save and, once written, that it saved.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tolva.SaveHarness DATA_FOLDER");
    return 2;
}

using var host = new HeadlessHost(new EngineOptions { DataFolder = args[0], LogToConsole = false });
DataContent.Register(host.Context);
var profile = Profile.Instance!;
var preference = Preference.Instance!;
var statistics = Statistics.Instance!;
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
    host.StepFrame(); // the profile writes in its update, the preferences at the end of the frame
    Console.Out.Write($"saved level={profile.Level} plays={statistics.PlayCount}\n");
    Console.Out.Flush();
}

static string On(bool on) => on ? "1" : "0";

static (bool Sfx, bool Vibration, bool Music) SwitchesFor(int plays) => (plays % 2 == 0, plays % 3 == 0, plays % 5 != 0);
