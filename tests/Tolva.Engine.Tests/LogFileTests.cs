using Xunit;

namespace Tolva.Engine.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly DataFolder _data = new();

    public void Dispose()
    {
        if (Directory.Exists(_data.Path)) _data.Dispose();
    }

    private string LogPath => Path.Combine(_data.Path, "engine.log");

    [Fact]
    public void Each_start_keeps_the_previous_runs_log_beside_the_new_one()
    {
        for (int run = 1; run <= 3; run++)
            using (var host = _data.Start())
                host.Log.Info($"run {run} was here");

        Assert.Contains("run 3 was here", File.ReadAllText(LogPath));
        Assert.DoesNotContain("run 2", File.ReadAllText(LogPath));
        Assert.Contains("run 2 was here", File.ReadAllText(EngineLog.PreviousPath(LogPath)));
        Assert.DoesNotContain("run 1", File.ReadAllText(EngineLog.PreviousPath(LogPath)));
    }

    [Fact]
    public void A_runs_log_file_stops_at_its_limit_with_one_line_saying_so()
    {
        using var host = _data.Start();
        var line = new string('x', 200);
        for (int i = 0; i < EngineLog.MaxFileBytes / 100; i++) host.Log.Info(line);

        var lines = File.ReadAllLines(LogPath);
        Assert.InRange(new FileInfo(LogPath).Length, EngineLog.MaxFileBytes - 300, EngineLog.MaxFileBytes + 300);
        Assert.Contains("reached its limit", lines[^1]);
        Assert.Single(lines, l => l.Contains("reached its limit"));
    }

    [SkippableFact]
    public void On_a_full_disk_logging_and_reporting_failures_never_throw()
    {
        using var disk = SmallDisk.TryMount(64, out var whyNot);
        Skip.If(disk is null, whyNot);
        var options = new EngineOptions { DataFolder = disk.Path, LogToConsole = false };
        using var host = new HeadlessHost(options);
        disk.Fill(leaveBytes: 4096);
        var failing = new SceneObject("Failing").AddComponent<ThrowsEveryFrame>();

        for (int i = 0; i < 200; i++) host.Log.Info($"line {i} of a chatty run, long enough to fill four kilobytes soon");
        host.StepFrames(30); // each frame's exception goes through the reporter to the log

        Assert.Single(host.Log.Recent, l => l.Message.Contains("cannot be written"));
        Assert.Contains(host.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("every frame"));
    }

    private sealed class ThrowsEveryFrame : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("fails every frame");
    }
}
