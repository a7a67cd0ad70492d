namespace Tolva;

/// <summary>
/// The event bus. Announcements queue up and are delivered one per frame, in order, to the
/// handlers subscribed at delivery time. A handler is the pair (receiver, method), so a handler
/// made anew from the same method unsubscribes the stored one.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    public readonly record struct Event(EventType type, object? data);

    private List<Action<object?>?> actions = new();
    private Queue<Event> events = new();

    protected override void OnCreated()
    {
        var names = Enum.GetNames<EventType>();
        actions = new List<Action<object?>?>(names.Length);
        events = new Queue<Event>();
        foreach (var _ in names) actions.Add(null);
    }

    public void Subscribe(EventType type, Action<object?> handler)
    {
        var slot = actions[(int)type];
        if (slot is null) { actions[(int)type] = handler; return; }
        if (Array.IndexOf(slot.GetInvocationList(), handler) >= 0) return;
        actions[(int)type] = slot + handler;
    }

    public void Unsubscribe(EventType type, Action<object?> handler)
    {
        var slot = actions[(int)type];
        if (slot is null) return;
        actions[(int)type] = slot - handler;
    }

    public void Annouce(EventType type, object? data) => events.Enqueue(new Event(type, data));

    /// <summary>Delivers at most one queued announcement.</summary>
    public void Dispatch()
    {
        if (events.Count == 0) return;
        var e = events.Dequeue();
        // The delegate is immutable: changes made by handlers apply from the next delivery.
        actions[(int)e.type]?.Invoke(e.data);
    }

    protected override void OnUpdate() => Dispatch();
}
