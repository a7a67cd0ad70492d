using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tolva.TestSupport;

/// <summary>A real HTTP server on 127.0.0.1 with a free port, answering every request with the handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _loop;
    private int _requests;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        (_listener, Port) = Listen();
        _loop = Task.Run(Serve);
    }

    /// <summary>Serves one document for every request.</summary>
    public static LoopbackServer Serving(string body, string contentType = "application/json") =>
        new(c => Reply(c, 200, body, contentType));

    public int Port { get; }
    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";
    public int Requests => Volatile.Read(ref _requests);

    // A free port can be taken by another process between the probe and the bind: try another.
    private static (HttpListener, int) Listen()
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    // Ports handed out in this process: two servers of parallel tests must never share one.
    private static readonly HashSet<int> HandedOut = new();

    private static int FreePort()
    {
        while (true)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            lock (HandedOut)
                if (HandedOut.Add(port)) return port;
        }
    }

    public static Task Reply(HttpListenerContext c, int status, string body, string contentType = "text/plain; charset=utf-8") =>
        Reply(c, status, Encoding.UTF8.GetBytes(body), contentType);

    public static async Task Reply(HttpListenerContext c, int status, byte[] body, string contentType = "text/plain; charset=utf-8")
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = contentType;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try { await _handler(context); }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            });
        }
    }

    public void Dispose()
    {
        // Close alone: after a Stop, the runtime's Close binds the port again to let go of it,
        // which fails once a parallel test's connection has taken that port.
        try { _listener.Close(); }
        catch (HttpListenerException) { }
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}

/// <summary>Accepts connections and never answers: a server that has hung.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = new();
    private readonly Task _loop;

    public SilentServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync();
                    lock (_held) _held.Add(client);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
        });
    }

    public int Port { get; }
    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    public void Dispose()
    {
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}

/// <summary>
/// A loopback port where a connection is always refused. The port is bound for the whole test
/// run without listening, so no server of a parallel test or another process can take it; a port
/// that was merely free a moment ago can be.
/// </summary>
public static class RefusingPort
{
    private static readonly Socket Held = Bind();

    public static int Port => ((IPEndPoint)Held.LocalEndPoint!).Port;
    public static string Url(string path = "") => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    private static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
