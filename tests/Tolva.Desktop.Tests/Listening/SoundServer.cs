using System.Diagnostics;

namespace Tolva.Desktop.Tests.Listening;

/// <summary>
/// The sound server the tests listen through: whichever PulseAudio (or PipeWire's stand-in for it)
/// the environment reaches, a real desktop's or the one .ci/run starts. Each listening test plays
/// the game into a null sink of its own, so nothing reaches the speakers and no other program's
/// sound reaches the recording.
/// </summary>
internal static class SoundServer
{
    /// <summary>Why no listening is possible here, or null when a server answers.</summary>
    public static string? Unreachable()
    {
        if (!OperatingSystem.IsLinux()) return "the listening tests record through PulseAudio, which only Linux has here";
        foreach (var tool in new[] { "pactl", "parec" })
            if (FindOnPath(tool) is null) return $"{tool} is not installed (apt-get install pulseaudio-utils; .ci/run does)";
        var (code, _) = Pactl("info");
        return code == 0 ? null : "no sound server answers (pactl info failed); .ci/run starts one with a null sink";
    }

    /// <summary>Runs pactl; answers its exit code and output.</summary>
    public static (int Code, string Output) Pactl(params string[] arguments)
    {
        var start = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(10_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "");
        }
        return (process.ExitCode, output.Result.Trim());
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}

/// <summary>A null sink made for one test and removed after it; the game is sent to it with PULSE_SINK.</summary>
internal sealed class NullSink : IDisposable
{
    private readonly string _module;

    public NullSink()
    {
        Name = "tolva_test_" + Guid.NewGuid().ToString("N")[..8];
        // Without rewinds the sink never takes back what its monitor has already handed on.
        var (code, output) = SoundServer.Pactl("load-module", "module-null-sink", $"sink_name={Name}",
            $"rate={MonitorRecording.Rate}", "channels=2", "norewinds=1");
        if (code != 0) throw new InvalidOperationException($"the sound server would not make a null sink: {output}");
        _module = output;
    }

    public string Name { get; }
    public string Monitor => Name + ".monitor";

    public void Dispose() => SoundServer.Pactl("unload-module", _module);
}
