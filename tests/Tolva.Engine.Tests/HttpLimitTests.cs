using System.IO.Compression;
using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>Servers that answer at once but never finish, or send little that unpacks to much.</summary>
public sealed class HttpLimitTests
{
    private static HeadlessHost Host() => new(new EngineOptions { RethrowExceptions = true, LogToConsole = false });

    [Fact]
    public void A_body_that_trickles_in_is_cut_off_at_the_time_out()
    {
        using var stop = new CancellationTokenSource();
        using var server = new LoopbackServer(async c =>
        {
            c.Response.StatusCode = 200;
            c.Response.SendChunked = true;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await c.Response.OutputStream.WriteAsync("x"u8.ToArray());
                    await c.Response.OutputStream.FlushAsync();
                    await Task.Delay(50);
                }
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or IOException or ObjectDisposedException) { }
        });
        using var host = Host();
        var started = DateTime.UtcNow;

        var result = host.Await(host.Context.Http.GetBytesAsync(server.Url("video.mp4"), timeout: TimeSpan.FromMilliseconds(400)));
        stop.Cancel();

        Assert.Equal(HttpOutcome.TimedOut, result.Outcome);
        Assert.Equal($"no answer within {0.4:0.###} s", result.Error);
        // The body would trickle for ever; well under the client's own 15 s limit however loaded the machine is.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.35, 10);
    }

    [Fact]
    public void A_packed_body_is_held_to_the_limit_once_unpacked()
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(new byte[2_000_000]);
        var wire = packed.ToArray();
        using var server = new LoopbackServer(async c =>
        {
            c.Response.StatusCode = 200;
            c.Response.AddHeader("Content-Encoding", "gzip");
            c.Response.ContentLength64 = wire.Length;
            await c.Response.OutputStream.WriteAsync(wire);
            c.Response.Close();
        });
        using var host = Host();

        var over = host.Await(host.Context.Http.GetBytesAsync(server.Url(), maxBytes: 100_000));
        var fits = host.Await(host.Context.Http.GetBytesAsync(server.Url(), maxBytes: 2_000_000));

        Assert.True(wire.Length < 100_000, $"{wire.Length} bytes on the wire");
        Assert.Equal(HttpOutcome.TooLarge, over.Outcome);
        Assert.Equal(2_000_000, fits.Value!.Length);
    }
}
