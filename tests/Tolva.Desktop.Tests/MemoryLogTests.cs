using Tolva.Desktop;
using Tolva.Engine;

namespace Tolva.Desktop.Tests;

public sealed class MemoryLogTests
{
    private static HeadlessHost HostWith(string? seconds) => new(new EngineOptions
    {
        RethrowExceptions = true,
        LogToConsole = false,
        Settings = seconds is null ? null : new Dictionary<string, string> { [MemoryLog.SettingKey] = seconds },
    });

    private static int Lines(HeadlessHost host) => host.Log.Recent.Count(l => l.Message.StartsWith(MemoryLog.LinePrefix, StringComparison.Ordinal));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("soon")]
    public void Without_a_positive_period_there_is_no_memory_log(string? seconds)
    {
        using var host = HostWith(seconds);
        Assert.Null(MemoryLog.From(host.Context));
    }

    [Fact]
    public void Writes_a_line_at_once_and_then_once_a_period()
    {
        using var host = HostWith("3600");
        var log = MemoryLog.From(host.Context)!;
        for (int i = 0; i < 100; i++) log.Tick();
        Assert.Equal(1, Lines(host));
        var line = host.Log.Recent.Single(l => l.Message.StartsWith(MemoryLog.LinePrefix, StringComparison.Ordinal)).Message;
        Assert.Contains("MB in use", line);
        Assert.Contains("collections", line);
    }

    [Fact]
    public void A_short_period_writes_again_once_it_has_passed()
    {
        using var host = HostWith("0.01");
        var log = MemoryLog.From(host.Context)!;
        log.Tick();
        Thread.Sleep(50);
        log.Tick();
        Assert.Equal(2, Lines(host));
    }
}
