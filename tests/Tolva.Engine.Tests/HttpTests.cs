using System.Net;
using System.Text;
using Xunit;

namespace Tolva.Engine.Tests;

/// <summary>Answers requests without a network; remembers what was asked.</summary>
public sealed class ScriptedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
{
    public List<Uri> Asked { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (Asked) Asked.Add(request.RequestUri!);
        return Task.FromResult(answer(request));
    }

    public static HttpResponseMessage Redirect(string location, HttpStatusCode code = HttpStatusCode.Found)
    {
        var response = new HttpResponseMessage(code);
        response.Headers.Location = new Uri(location, UriKind.RelativeOrAbsolute);
        return response;
    }
}

public sealed class HttpTests
{
    private static HeadlessHost Host(HttpOptions? http = null) =>
        new(new EngineOptions { RethrowExceptions = true, LogToConsole = false, Http = http });

    [Fact]
    public void Text_and_bytes_come_from_a_real_server_and_complete_on_the_main_thread_inside_a_frame()
    {
        byte[] blob = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackServer(c => c.Request.Url!.AbsolutePath switch
        {
            "/text" => LoopbackServer.Reply(c, 200, Encoding.Latin1.GetBytes("caf\u00e9"), "text/plain; charset=iso-8859-1"),
            "/utf8" => LoopbackServer.Reply(c, 200, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"a\":1}")).ToArray(), "application/json"),
            _ => LoopbackServer.Reply(c, 200, blob, "application/octet-stream"),
        });
        using var host = Host();
        int mainThread = Environment.CurrentManagedThreadId;
        bool? insideFrame = null;
        int continuedOn = -1;

        var text = host.Context.Http.GetTextAsync(server.Url("text"));
        var continued = text.ContinueWith(_ =>
        {
            insideFrame = SynchronizationContext.Current is MainThreadContext;
            continuedOn = Environment.CurrentManagedThreadId;
        }, TaskContinuationOptions.ExecuteSynchronously);
        Thread.Sleep(200);
        Assert.False(text.IsCompleted); // waits for a frame to hand it over, however fast the server was

        Assert.Equal("caf\u00e9", host.Await(text).Value);
        Assert.True(continued.IsCompleted);
        Assert.True(insideFrame);
        Assert.Equal(mainThread, continuedOn);

        var json = host.Await(host.Context.Http.GetTextAsync(server.Url("utf8")));
        Assert.Equal("{\"a\":1}", json.Value); // the byte-order mark is not part of the text
        var bytes = host.Await(host.Context.Http.GetBytesAsync(server.Url("bin")));
        Assert.True(bytes.Ok);
        Assert.Equal(200, bytes.Status);
        Assert.Equal(blob, bytes.Value);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var server = new SilentServer();
        using var host = Host(new HttpOptions { Timeout = TimeSpan.FromSeconds(30) });
        var started = DateTime.UtcNow;

        var result = host.Await(host.Context.Http.GetTextAsync(server.Url("config.json"), timeout: TimeSpan.FromMilliseconds(300)));

        Assert.Equal(HttpOutcome.TimedOut, result.Outcome);
        Assert.Equal($"no answer within {0.3:0.###} s", result.Error); // the call's own limit, not the client's
        Assert.Null(result.Value);
        // Well under the client's 30 s however loaded the machine is.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.25, 20);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_limit_is_refused_whether_announced_or_not(bool announced)
    {
        using var server = new LoopbackServer(async c =>
        {
            c.Response.StatusCode = 200;
            if (announced) c.Response.ContentLength64 = 5000;
            else c.Response.SendChunked = true;
            var chunk = new byte[1000];
            for (int i = 0; i < 5; i++) await c.Response.OutputStream.WriteAsync(chunk);
            c.Response.Close();
        });
        using var host = Host();

        var over = host.Await(host.Context.Http.GetBytesAsync(server.Url(), maxBytes: 4999));
        var fits = host.Await(host.Context.Http.GetBytesAsync(server.Url(), maxBytes: 5000));

        Assert.Equal(HttpOutcome.TooLarge, over.Outcome);
        Assert.Null(over.Value);
        Assert.Equal(5000, fits.Value!.Length);
    }

    [Fact]
    public void A_redirect_is_followed_on_a_real_server()
    {
        using var server = new LoopbackServer(c =>
        {
            if (c.Request.Url!.AbsolutePath == "/old")
            {
                c.Response.Redirect("/new");
                c.Response.Close();
                return Task.CompletedTask;
            }
            return LoopbackServer.Reply(c, 200, "moved here"u8.ToArray());
        });
        using var host = Host();

        var result = host.Await(host.Context.Http.GetTextAsync(server.Url("old")));

        Assert.Equal("moved here", result.Value);
        Assert.Equal(2, server.Requests);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void Redirects_and_addresses_other_than_http_and_https_are_refused_without_being_asked(string elsewhere)
    {
        var handler = new ScriptedHandler(r => r.RequestUri!.AbsolutePath == "/start"
            ? ScriptedHandler.Redirect(elsewhere.Length == 0 ? "file:///tmp/x" : elsewhere)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("should not be read") });
        using var host = Host(new HttpOptions { Handler = handler });

        var direct = host.Await(host.Context.Http.GetTextAsync(elsewhere));
        var redirected = host.Await(host.Context.Http.GetTextAsync("https://game.example/start"));

        Assert.Equal(HttpOutcome.BadAddress, direct.Outcome);
        Assert.Equal(HttpOutcome.BadAddress, redirected.Outcome);
        Assert.Equal(new[] { new Uri("https://game.example/start") }, handler.Asked);
    }

    [Theory]
    // A POST moved by 301, 302 or 303 would come back as a body-less GET: not the answer to what was sent.
    [InlineData("POST", "https://collect.example/in", 302, "https://collect.example/other", HttpOutcome.HttpError, 1)]
    [InlineData("POST", "https://collect.example/in", 301, "https://collect.example/other", HttpOutcome.HttpError, 1)]
    [InlineData("POST", "https://collect.example/in", 303, "https://collect.example/done", HttpOutcome.HttpError, 1)]
    [InlineData("POST", "https://collect.example/in", 307, "https://collect.example/other", HttpOutcome.Success, 2)]
    [InlineData("POST", "https://collect.example/in", 308, "https://collect.example:444/in", HttpOutcome.BadAddress, 1)]
    [InlineData("POST", "https://collect.example/in", 307, "https://elsewhere.example/in", HttpOutcome.BadAddress, 1)]
    [InlineData("POST", "https://collect.example/in", 307, "http://collect.example/in", HttpOutcome.BadAddress, 1)]
    [InlineData("GET", "https://game.example/config", 302, "http://game.example/config", HttpOutcome.BadAddress, 1)]
    [InlineData("GET", "http://game.example/config", 302, "https://cdn.example/config", HttpOutcome.Success, 2)]
    public void A_post_follows_only_a_307_or_308_to_its_own_server_and_nothing_goes_from_https_to_http(
        string method, string address, int status, string location, HttpOutcome outcome, int asked)
    {
        var methods = new List<string>();
        var handler = new ScriptedHandler(r =>
        {
            lock (methods) methods.Add(r.Method.Method);
            return r.RequestUri == new Uri(address)
                ? ScriptedHandler.Redirect(location, (HttpStatusCode)status)
                : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("taken") };
        });
        using var host = Host(new HttpOptions { Handler = handler });

        var result = host.Await(method == "POST"
            ? host.Context.Http.PostAsync(address, "{\"a\":1}\n"u8.ToArray(), "application/x-ndjson")
            : host.Context.Http.GetTextAsync(address));

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(asked, handler.Asked.Count);
        Assert.All(methods, m => Assert.Equal(method, m));
        if (outcome != HttpOutcome.Success) Assert.Equal(status, result.Status);
    }

    [Fact]
    public void Redirect_loops_end_after_the_limit_and_relative_hops_resolve_against_the_current_address()
    {
        var handler = new ScriptedHandler(r => ScriptedHandler.Redirect(r.RequestUri!.AbsolutePath == "/a" ? "b" : "/a", HttpStatusCode.MovedPermanently));
        using var host = Host(new HttpOptions { Handler = handler, MaxRedirects = 3 });

        var result = host.Await(host.Context.Http.GetTextAsync("http://game.example/a"));

        Assert.Equal(HttpOutcome.TooManyRedirects, result.Outcome);
        Assert.Equal(new[] { "/a", "/b", "/a", "/b" }, handler.Asked.Select(u => u.AbsolutePath));
    }

    [Fact]
    public void Error_statuses_refused_connections_and_shutdown_are_results_not_exceptions()
    {
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 404, "gone"u8.ToArray()));
        using var silent = new SilentServer();
        var host = Host();

        var missing = host.Await(host.Context.Http.GetTextAsync(server.Url("nothing")));
        var refused = host.Await(host.Context.Http.GetTextAsync(RefusingPort.Url()));
        var hanging = host.Context.Http.GetTextAsync(silent.Url());
        host.Context.Http.Dispose();
        var afterwards = host.Context.Http.GetTextAsync(server.Url());
        var cut = host.Await(hanging, seconds: 5);
        var late = host.Await(afterwards, seconds: 5);
        host.Dispose();

        Assert.Equal((HttpOutcome.HttpError, 404), (missing.Outcome, missing.Status));
        Assert.Equal(HttpOutcome.NetworkError, refused.Outcome);
        Assert.NotEmpty(refused.Error);
        Assert.Equal(HttpOutcome.Cancelled, cut.Outcome);
        Assert.Equal(HttpOutcome.Cancelled, late.Outcome);
    }

    [Fact]
    public void A_post_carries_its_body_and_media_type()
    {
        string? received = null, type = null;
        using var server = new LoopbackServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream);
            received = await reader.ReadToEndAsync();
            type = c.Request.ContentType;
            await LoopbackServer.Reply(c, 202, "accepted"u8.ToArray());
        });
        using var host = Host();

        var result = host.Await(host.Context.Http.PostAsync(server.Url("collect"), "{\"name\":\"level_1_start\"}\n"u8.ToArray(), "application/x-ndjson"));

        Assert.Equal((HttpOutcome.Success, 202, "accepted"), (result.Outcome, result.Status, result.Value));
        Assert.Equal("{\"name\":\"level_1_start\"}\n", received);
        Assert.Equal("application/x-ndjson", type);
    }
}
