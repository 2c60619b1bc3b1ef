/*
 * Pins down how EventManager queues and delivers announcements. Annouce only queues; each frame of
 * the host then delivers one announcement, in order, to the subscribers of its type. The tests
 * therefore step a counted number of frames and compare what the callbacks wrote into the shared
 * list. A change to when or how often the queue is emptied shows up here as a different list or
 * pending count.
 */
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Framework;

public sealed class EventManagerTests : IDisposable
{
    readonly EngineFixture _fx = new();
    readonly EventManager _bus;
    readonly List<string> _got = new();

    public EventManagerTests()
    {
        // The first scene must be loaded before EventManager.Instance is read. The log is cleared
        // last so that messages from this start do not mix with a test's own.
        _fx.World.Scenes.Register("First", _ => new GameObject("Camera"));
        _fx.World.Scenes.LoadImmediate("First");
        _bus = EventManager.Instance!;
        Log.ClearRecent();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each use of On makes a new delegate, but delegates are equal when object and method are, so
    /// a repeated subscription can be recognised.
    /// </summary>
    sealed class Listener(string name, List<string> into)
    {
        public void On(object? data) => into.Add($"{name}:{data}");
    }

    [Fact]
    public void The_same_method_of_the_same_object_counts_once_per_type_and_once_for_each_type()
    {
        var a = new Listener("a", _got);
        var b = new Listener("b", _got);
        _bus.Subscribe(EventType.LevelComplete, a.On);
        _bus.Subscribe(EventType.LevelComplete, a.On);
        _bus.Subscribe(EventType.LevelComplete, b.On);
        _bus.Subscribe(EventType.NewItem, a.On);
        _bus.Annouce(EventType.LevelComplete, 1);
        _bus.Annouce(EventType.NewItem, 2);
        // Two announcements need two frames.
        _fx.Host.Frames(2);
        Assert.Equal(["a:1", "b:1", "a:2"], _got);

        _got.Clear();
        _bus.Unsubscribe(EventType.LevelComplete, a.On);
        // Neither removing it a second time nor removing it from a type it never had may throw or
        // touch b's subscription.
        _bus.Unsubscribe(EventType.LevelComplete, a.On);
        _bus.Unsubscribe(EventType.ThemeChanged, a.On);
        _bus.Annouce(EventType.LevelComplete, 3);
        _fx.Host.Frame();
        Assert.Equal(["b:3"], _got);
    }

    /// <summary>
    /// The announcement made while "first" is delivered joins the queue behind "second", so it
    /// comes at f + 3. The fourth frame shows that nothing is delivered twice.
    /// </summary>
    [Fact]
    public void Announcements_arrive_one_per_frame_in_order_and_never_during_the_announcing_frame()
    {
        _bus.Subscribe(EventType.CoinAmountChanged, d =>
        {
            _got.Add($"{Time.FrameCount}:{d}");
            // Only "first" announces again; otherwise each delivery would queue another without
            // end.
            if ((string)d! == "first") _bus.Annouce(EventType.CoinAmountChanged, "made during a delivery");
        });
        _bus.Annouce(EventType.CoinAmountChanged, "first");
        _bus.Annouce(EventType.CoinAmountChanged, "second");
        Assert.Empty(_got);
        int f = Time.FrameCount;
        _fx.Host.Frames(4);
        Assert.Equal([$"{f + 1}:first", $"{f + 2}:second", $"{f + 3}:made during a delivery"], _got);
        Assert.Equal(0, _bus.PendingCount);
    }

    /// <summary>
    /// The unheard announcement still takes up a frame, so "vip" comes in the second and not the
    /// first.
    /// </summary>
    [Fact]
    public void An_announcement_nobody_subscribed_to_is_gone_after_one_frame()
    {
        _bus.Subscribe(EventType.VipChanged, d => _got.Add("vip"));
        _bus.Annouce(EventType.ConfigsLoaded);
        _bus.Annouce(EventType.VipChanged);
        _fx.Host.Frame();
        Assert.Equal(1, _bus.PendingCount);
        Assert.Empty(_got);
        _fx.Host.Frame();
        Assert.Equal(["vip"], _got);
    }

    [Fact]
    public void Changes_made_during_a_delivery_apply_from_the_next_delivery()
    {
        // Declared before it is assigned because the lambda has to name itself to unsubscribe.
        Action<object?>? self = null;
        self = d => { _got.Add("self"); _bus.Unsubscribe(EventType.RestartLevel, self!); };
        var late = new Listener("late", _got);
        _bus.Subscribe(EventType.RestartLevel, self);
        _bus.Subscribe(EventType.RestartLevel, d => { _got.Add("other"); _bus.Subscribe(EventType.RestartLevel, late.On); });
        _bus.Annouce(EventType.RestartLevel, "x");
        _bus.Annouce(EventType.RestartLevel, "y");
        _fx.Host.Frames(2);
        // For "x", "other" is still called although "self" has just left, and "late" is not called
        // yet. For "y", "self" is gone and "late" is heard once, though "other" subscribes it
        // again.
        Assert.Equal(["self", "other", "other", "late:y"], _got);
    }

    /// <summary>
    /// The exception skips the later subscribers of that announcement, is logged with the event's
    /// name, and does not keep the next announcement from leaving the queue.
    /// </summary>
    [Fact]
    public void A_failing_callback_ends_its_delivery_only()
    {
        _bus.Subscribe(EventType.BuyCharacter, d => { _got.Add("before"); throw new InvalidOperationException("boom"); });
        _bus.Subscribe(EventType.BuyCharacter, d => _got.Add("after"));
        _bus.Annouce(EventType.BuyCharacter);
        _bus.Annouce(EventType.ThemeChanged);
        _fx.Host.Frames(3);
        Assert.Equal(["before"], _got);
        Assert.Contains(EngineFixture.Logged(LogLevel.Error), e => e.Contains("boom") && e.Contains("BuyCharacter"));
        Assert.Equal(0, _bus.PendingCount);
    }

    /// <summary>
    /// Each type is announced with its own number, so the list 0 to 14 also shows that the values
    /// have no gaps. A new event type changes the count, the frames and the range here.
    /// </summary>
    [Fact]
    public void Every_event_type_has_its_slot()
    {
        Assert.Equal(15, Enum.GetValues<EventType>().Length);
        foreach (var t in Enum.GetValues<EventType>()) _bus.Subscribe(t, d => _got.Add(d!.ToString()!));
        foreach (var t in Enum.GetValues<EventType>()) _bus.Annouce(t, (int)t);
        _fx.Host.Frames(15);
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i.ToString()), _got);
    }
}
