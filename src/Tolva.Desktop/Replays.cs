using Tolva;
using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>The command line's --record and --replay: a run written down frame by frame, and played back.</summary>
public static class Replays
{
    /// <summary>
    /// Starts writing the run about to begin in <paramref name="host"/> to <paramref name="path"/>
    /// and answers the launch options it must play with (its seed fixed, its services repeatable).
    /// </summary>
    public static GameLaunchOptions StartRecording(DesktopHost host, GameLaunchOptions launch, string path, TextWriter output)
    {
        var header = GameReplay.Capture(host.Context, launch, launch.Seed ?? Random.Shared.Next());
        host.StartRecording(new ReplayRecorder(File.Create(path), header.ToJson()));
        output.WriteLine($"Tolva: recording this run into {Path.GetFullPath(path)}");
        return header.LaunchOptions;
    }

    /// <summary>Plays a recording back, headless or in the window, in a data folder of its own. Answers the exit code.</summary>
    public static int Play(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        var path = options.ReplayPath!;
        ReplayReader? reader;
        try { reader = ReplayReader.Open(File.OpenRead(path), out var error) ?? Refuse(errors, $"'{path}' cannot be played back: {error}."); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Tolva: '{path}' cannot be read: {e.Message}");
            return 2;
        }
        if (reader is null) return 2;
        using var _ = reader;
        var header = GameReplay.FromJson(reader.Header);
        if (header is null) { Refuse(errors, $"'{path}' cannot be played back: its header is damaged."); return 2; }
        if (header.Refusal is { } refusal) { Refuse(errors, refusal); return 2; }

        var folder = options.DataDir ?? Path.Combine(Path.GetTempPath(), "tolva-replay-" + Guid.NewGuid().ToString("N")[..8]);
        try { header.Prepare(folder); }
        catch (IOException e) { Refuse(errors, e.Message); return 2; }

        int frames;
        if (options.Headless)
        {
            using var host = new HeadlessHost(new EngineOptions
            {
                AppName = GameStartup.AppName, LogFileName = GameStartup.LogFileName, DataFolder = folder, LogToConsole = false,
            });
            Launch(host.Context, header);
            frames = host.Play(reader);
            Report(output, frames, folder);
            return 0;
        }
        using (var window = DesktopHost.Open(options with { DataDir = folder }, errors))
        {
            if (window is null) return 1;
            Launch(window.Context, header);
            window.StartReplay(reader);
            window.Run();
            frames = window.Frames;
        }
        Report(output, frames, folder);
        return 0;
    }

    private static void Launch(EngineContext context, GameReplay header)
    {
        GameStartup.Register(context, header.LaunchOptions);
        if (header.Screens) GameStartup.Launch(context);
        else GameStartup.Start(context);
    }

    private static void Report(TextWriter output, int frames, string folder) =>
        output.WriteLine($"Tolva: the replay ended on frame {frames}; its save, log and analytics journals are in {Path.GetFullPath(folder)}");

    private static ReplayReader? Refuse(TextWriter errors, string message)
    {
        errors.WriteLine($"Tolva: {message}");
        return null;
    }
}
