using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tolva.Engine;

/// <summary>How a request ended.</summary>
public enum HttpOutcome
{
    Success,
    /// <summary>The server answered with a status outside 200-299.</summary>
    HttpError,
    TimedOut,
    /// <summary>The body (announced or read) was larger than the limit.</summary>
    TooLarge,
    /// <summary>Not an absolute http or https address, or a redirect to one that is not.</summary>
    BadAddress,
    TooManyRedirects,
    /// <summary>Connection refused, name not resolved, connection dropped, ...</summary>
    NetworkError,
    Cancelled,
}

/// <summary>The end of one request. Never thrown: a failure is an outcome with a short reason.</summary>
public sealed class HttpResult<T>
{
    private HttpResult(HttpOutcome outcome, T? value, int status, string error)
    {
        Outcome = outcome;
        Value = value;
        Status = status;
        Error = error;
    }

    public HttpOutcome Outcome { get; }
    public bool Ok => Outcome == HttpOutcome.Success;

    /// <summary>The body on success, default otherwise.</summary>
    public T? Value { get; }

    /// <summary>The final HTTP status code, 0 when no response arrived.</summary>
    public int Status { get; }

    /// <summary>Empty on success; what went wrong otherwise, fit for a log line.</summary>
    public string Error { get; }

    internal static HttpResult<T> Success(T value, int status) => new(HttpOutcome.Success, value, status, "");
    internal static HttpResult<T> Failure(HttpOutcome outcome, int status, string error) => new(outcome, default, status, error);
}

/// <summary>Defaults of every request; each call may narrow the time-out and the size limit.</summary>
public sealed record HttpOptions
{
    /// <summary>Whole request, redirects and body included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Largest body accepted, in bytes.</summary>
    public long MaxBytes { get; init; } = 32L * 1024 * 1024;

    public int MaxRedirects { get; init; } = 5;

    /// <summary>Answers requests in place of the network (tests); null uses a real socket handler.</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>
/// GET of text and bytes, and POST of a body, for the game's online services. Redirects are
/// followed only to http and https addresses, never from https to http, and for a POST only as a
/// 307 or 308 to the same scheme, host and port (any other redirect of a POST is a failure, not an
/// answer to it); every request has a time-out and a size limit. The
/// returned task completes on the main thread inside a frame, so its continuation may touch game
/// state. Failures are results, never exceptions.
/// </summary>
public sealed class HttpFetcher : IDisposable
{
    private readonly MainThreadContext _mainThread;
    private readonly HttpOptions _options;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly Lazy<HttpClient> _client;

    public HttpFetcher(MainThreadContext mainThread, HttpOptions? options = null)
    {
        _mainThread = mainThread;
        _options = options ?? new HttpOptions();
        _client = new Lazy<HttpClient>(CreateClient);
    }

    public HttpOptions Options => _options;

    public Task<HttpResult<string>> GetTextAsync(string address, TimeSpan? timeout = null, long? maxBytes = null) =>
        Run(address, null, timeout, maxBytes, DecodeText);

    public Task<HttpResult<byte[]>> GetBytesAsync(string address, TimeSpan? timeout = null, long? maxBytes = null) =>
        Run(address, null, timeout, maxBytes, static (bytes, _) => bytes);

    /// <summary>POSTs the body with its media type ("application/json"); the answer's body as text.</summary>
    public Task<HttpResult<string>> PostAsync(string address, byte[] body, string mediaType, TimeSpan? timeout = null, long? maxBytes = null) =>
        Run(address, (body, mediaType), timeout, maxBytes, DecodeText);

    /// <summary>Ends every request in flight with <see cref="HttpOutcome.Cancelled"/>; later requests fail at once.</summary>
    public void Dispose()
    {
        if (_shutdown.IsCancellationRequested) return;
        _shutdown.Cancel();
        if (_client.IsValueCreated) _client.Value.Dispose();
    }

    private HttpClient CreateClient()
    {
        // Redirects are followed here, not by the handler, so that each hop's address is checked.
        var handler = _options.Handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.All };
        return new HttpClient(handler, disposeHandler: _options.Handler is null) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private Task<HttpResult<T>> Run<T>(string address, (byte[] body, string mediaType)? post, TimeSpan? timeout, long? maxBytes,
        Func<byte[], MediaTypeHeaderValue?, T> convert)
    {
        var done = new TaskCompletionSource<HttpResult<T>>();
        long limit = Math.Min(maxBytes ?? _options.MaxBytes, _options.MaxBytes);
        var limitTime = timeout ?? _options.Timeout;
        _ = Task.Run(async () =>
        {
            HttpResult<T> result;
            // Whatever goes wrong, the caller gets an answer: a task that never ends would hang its screen.
            try { result = await Fetch(address, post, limitTime, limit, convert).ConfigureAwait(false); }
            catch (Exception e) { result = HttpResult<T>.Failure(HttpOutcome.NetworkError, 0, e.Message); }
            _mainThread.Post(static state =>
            {
                var (source, value) = ((TaskCompletionSource<HttpResult<T>>, HttpResult<T>))state!;
                source.SetResult(value);
            }, (done, result));
        });
        return done.Task;
    }

    private async Task<HttpResult<T>> Fetch<T>(string address, (byte[] body, string mediaType)? post, TimeSpan timeout, long limit,
        Func<byte[], MediaTypeHeaderValue?, T> convert)
    {
        if (!IsWebAddress(address, out var uri))
            return HttpResult<T>.Failure(HttpOutcome.BadAddress, 0, $"'{address}' is not an http or https address");
        if (_shutdown.IsCancellationRequested)
            return HttpResult<T>.Failure(HttpOutcome.Cancelled, 0, "the engine is shutting down");
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _shutdown.Token);
        int status = 0;
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(post is null ? HttpMethod.Get : HttpMethod.Post, uri);
                if (post is { } p)
                {
                    request.Content = new ByteArrayContent(p.body);
                    request.Content.Headers.ContentType = new MediaTypeHeaderValue(p.mediaType);
                }
                using var response = await _client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (IsRedirect(response.StatusCode))
                {
                    if (hop >= _options.MaxRedirects)
                        return HttpResult<T>.Failure(HttpOutcome.TooManyRedirects, status, $"more than {_options.MaxRedirects} redirects");
                    var next = response.Headers.Location is { } location ? new Uri(uri, location) : null;
                    if (next is null || !IsWebAddress(next))
                        return HttpResult<T>.Failure(HttpOutcome.BadAddress, status, $"redirect to '{next}' refused: only http and https");
                    if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                        return HttpResult<T>.Failure(HttpOutcome.BadAddress, status, $"redirect from https to '{next}' refused");
                    if (post is not null)
                    {
                        // 301, 302 and 303 would turn the POST into a body-less GET, whose answer says nothing of the body.
                        if (status is not 307 and not 308)
                            return HttpResult<T>.Failure(HttpOutcome.HttpError, status, $"HTTP {status}: the POST was moved to '{next}', not taken");
                        // The body goes again only to the server it was meant for.
                        if (!SameServer(uri, next))
                            return HttpResult<T>.Failure(HttpOutcome.BadAddress, status, $"redirect of a POST to another server ('{next}') refused");
                    }
                    uri = next;
                    continue;
                }
                if (status is < 200 or > 299)
                    return HttpResult<T>.Failure(HttpOutcome.HttpError, status, $"HTTP {status} {response.ReasonPhrase}");
                if (response.Content.Headers.ContentLength > limit)
                    return HttpResult<T>.Failure(HttpOutcome.TooLarge, status, $"body of {response.Content.Headers.ContentLength} bytes is over the limit of {limit}");
                var body = await ReadLimited(response.Content, limit, linked.Token).ConfigureAwait(false);
                if (body is null)
                    return HttpResult<T>.Failure(HttpOutcome.TooLarge, status, $"body is over the limit of {limit} bytes");
                return HttpResult<T>.Success(convert(body, response.Content.Headers.ContentType), status);
            }
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !_shutdown.IsCancellationRequested)
        {
            return HttpResult<T>.Failure(HttpOutcome.TimedOut, status, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return HttpResult<T>.Failure(HttpOutcome.Cancelled, status, "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            return HttpResult<T>.Failure(HttpOutcome.NetworkError, status, e.Message);
        }
    }

    private static async Task<byte[]?> ReadLimited(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private static string DecodeText(byte[] body, MediaTypeHeaderValue? type)
    {
        var encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var text = encoding.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool IsWebAddress(string address, out Uri uri)
    {
        uri = Uri.TryCreate(address, UriKind.Absolute, out var parsed) ? parsed : null!;
        return uri is not null && IsWebAddress(uri);
    }

    private static bool SameServer(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private static bool IsWebAddress(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
