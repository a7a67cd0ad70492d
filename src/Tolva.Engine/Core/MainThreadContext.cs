using System.Collections.Concurrent;

namespace Tolva.Engine;

/// <summary>
/// Hands work posted from other threads (HTTP completions, SDK callbacks) to the frame loop,
/// so an awaited call resumes on the main thread inside a frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _posts = new();

    public override void Post(SendOrPostCallback d, object? state) => _posts.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Blocking sends to the main thread would deadlock the frame loop; post instead.");

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _posts.Count;

    /// <summary>Runs what was posted before this call; posts made while running wait for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        int count = _posts.Count;
        for (int i = 0; i < count && _posts.TryDequeue(out var post); i++)
        {
            try { post.callback(post.state); }
            catch (Exception e) { onError(e); }
        }
    }
}
