using Tolva.Engine;

namespace Tolva.Desktop.Tests.Listening;

/// <summary>
/// The sound check (a scripted level: holds, rings breaking one after another, a super combo cut
/// short by a rebuilt play field, a win) played by the real executable under Xvfb into a null sink
/// of its own, recorded from the sink's monitor, with the moments the game logged.
/// </summary>
internal sealed class ListenedLevel
{
    private ListenedLevel(string? skipReason, Recording? recording, List<Moment> moments, string log)
    {
        SkipReason = skipReason;
        RecordingOrNull = recording;
        Moments = moments;
        Log = log;
    }

    /// <summary>Why the level could not be listened to here, or null.</summary>
    public string? SkipReason { get; }
    private Recording? RecordingOrNull { get; }
    public Recording Recording => RecordingOrNull!;
    public List<Moment> Moments { get; }
    public string Log { get; }

    public IEnumerable<Moment> Of(string kind) => Moments.Where(m => m.Kind == kind);
    public Moment First(string kind) => Moments.First(m => m.Kind == kind);

    public static ListenedLevel Play(bool soundOn)
    {
        if (SoundServer.Unreachable() is { } reason) return Skipped(reason);
        if (!DesktopProcess.HasXvfbRun) return Skipped("xvfb-run is not installed, so the game's window cannot open here (apt-get install xvfb)");

        var folder = Path.Combine(Path.GetTempPath(), "tolva-listen-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        var momentsFile = Path.Combine(folder, "moments.txt");
        Directory.CreateDirectory(data);
        try
        {
            // The player's switch, as the home screen's sound toggle leaves it.
            if (!soundOn) File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "int": { "OPTION_SFX": 0 }, "float": {} }""");
            using var sink = new NullSink();
            using var monitor = MonitorRecording.Start(sink.Monitor);
            var result = DesktopProcess.Run(["--data-dir", data, "--sound-check", momentsFile], underXvfb: true,
                start => start.Environment["PULSE_SINK"] = sink.Name);
            var recording = monitor.Stop();
            var log = File.ReadAllText(Path.Combine(data, GameStartup.LogFileName));
            if (result.ExitCode != 0) throw new InvalidOperationException($"the sound check ended with {result.ExitCode}: {result.Errors}\n{log}");
            if (log.Contains("Audio output: RaylibAudioOutput") is false)
                throw new InvalidOperationException($"the game did not open its audio output:\n{log}");
            return new ListenedLevel(null, recording, Moment.Read(momentsFile), log);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static ListenedLevel Skipped(string reason) => new(reason, null, [], "");
}
