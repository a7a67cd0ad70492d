using System.Collections.Concurrent;
using System.Net;
using Tolva.Tests.Support;

namespace Tolva.Tests.Services;

/// <summary>
/// The loopback server with a table of answers: each path answers a status and a body; every
/// request is recorded in arrival order, with how many were open at once.
/// </summary>
public sealed class RouteServer : IDisposable
{
    private readonly ConcurrentDictionary<string, (int status, byte[] body)> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly LoopbackServer _server;
    private int _open;
    private int _mostOpen;

    public RouteServer() => _server = new LoopbackServer(Respond);

    /// <summary>Runs on the server's thread as a request arrives, before it is answered.</summary>
    public Action<string>? OnRequest { get; set; }

    /// <summary>Time each answer is held back, so that overlapping requests would show.</summary>
    public TimeSpan Delay { get; set; }

    public string Url(string path) => _server.Url(path);

    public void Answer(string path, string body, int status = 200) => _routes[path] = (status, System.Text.Encoding.UTF8.GetBytes(body));

    /// <summary>Paths asked for, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public int MostOpenAtOnce => Volatile.Read(ref _mostOpen);

    /// <summary>An address on this machine where nothing listens: a connection there is refused.</summary>
    public static string RefusingUrl(string path) => RefusingPort.Url(path);

    private async Task Respond(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        int open = Interlocked.Increment(ref _open);
        int seen;
        while (open > (seen = Volatile.Read(ref _mostOpen)) && Interlocked.CompareExchange(ref _mostOpen, open, seen) != seen) { }
        try
        {
            _requests.Enqueue(path);
            OnRequest?.Invoke(path);
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
            var (status, body) = _routes.TryGetValue(path, out var route) ? route : (404, []);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    public void Dispose() => _server.Dispose();
}
