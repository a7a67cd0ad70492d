using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Core;

/// <summary>The event bus: deferred, one delivery per frame, handlers compared by receiver and method.</summary>
public sealed class EventBusTests
{
    private sealed class Listener(string name, List<string> log)
    {
        public void Heard(object? data) => log.Add(name + ":" + data);
    }

    [Fact]
    public void Announcements_arrive_one_per_frame_in_announcement_order_never_at_once()
    {
        using var host = new HeadlessHost();
        var bus = EventManager.Instance!;
        var log = new List<string>();
        bus.Subscribe(EventType.CoinAmountChanged, new Listener("coins", log).Heard);
        bus.Subscribe(EventType.AvaibleItem, new Listener("item", log).Heard);

        bus.Annouce(EventType.CoinAmountChanged, 1);
        bus.Annouce(EventType.AvaibleItem, 2);
        bus.Annouce(EventType.CoinAmountChanged, 3);
        Assert.Empty(log);

        host.StepFrame();
        Assert.Equal(["coins:1"], log);
        host.StepFrame();
        Assert.Equal(["coins:1", "item:2"], log);
        host.StepFrames(2);
        Assert.Equal(["coins:1", "item:2", "coins:3"], log);
    }

    [Fact]
    public void A_handler_is_kept_once_and_a_handler_made_anew_from_it_unsubscribes_it()
    {
        using var host = new HeadlessHost();
        var bus = EventManager.Instance!;
        var log = new List<string>();
        var a = new Listener("a", log);
        var b = new Listener("b", log);

        // Removing from an empty slot, or what was never added, changes nothing.
        bus.Unsubscribe(EventType.ConfigsLoaded, a.Heard);
        bus.Subscribe(EventType.ConfigsLoaded, a.Heard);
        bus.Subscribe(EventType.ConfigsLoaded, a.Heard);
        bus.Subscribe(EventType.ConfigsLoaded, b.Heard);
        bus.Unsubscribe(EventType.ConfigsLoaded, new Listener("c", log).Heard);
        bus.Annouce(EventType.ConfigsLoaded, null);
        host.StepFrame();
        Assert.Equal(["a:", "b:"], log);

        log.Clear();
        Action<object?> fresh = a.Heard;
        bus.Unsubscribe(EventType.ConfigsLoaded, fresh);
        bus.Unsubscribe(EventType.ConfigsLoaded, b.Heard);
        bus.Annouce(EventType.ConfigsLoaded, null);
        host.StepFrames(2);
        Assert.Empty(log);
    }

    [Fact]
    public void An_announcement_nobody_hears_at_delivery_is_lost()
    {
        using var host = new HeadlessHost();
        var bus = EventManager.Instance!;
        var log = new List<string>();
        bus.Annouce(EventType.BallSkinChanged, "early");
        host.StepFrame();
        bus.Subscribe(EventType.BallSkinChanged, new Listener("late", log).Heard);
        host.StepFrames(3);
        Assert.Empty(log);
    }

    [Fact]
    public void Handlers_added_or_removed_during_a_delivery_count_from_the_next_one()
    {
        using var host = new HeadlessHost();
        var bus = EventManager.Instance!;
        var log = new List<string>();
        var added = new Listener("added", log);
        var removed = new Listener("removed", log);
        var first = true;
        bus.Subscribe(EventType.AvaibleItem, _ =>
        {
            log.Add("changer");
            if (!first) return;
            first = false;
            bus.Subscribe(EventType.AvaibleItem, added.Heard);
            bus.Unsubscribe(EventType.AvaibleItem, removed.Heard);
        });
        bus.Subscribe(EventType.AvaibleItem, removed.Heard);

        bus.Annouce(EventType.AvaibleItem, 1);
        bus.Annouce(EventType.AvaibleItem, 2);
        host.StepFrame();
        Assert.Equal(["changer", "removed:1"], log);
        host.StepFrame();
        Assert.Equal(["changer", "removed:1", "changer", "added:2"], log);
    }
}
