using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The queued event bus: announcements wait in a queue and are delivered one per frame, in the order made,
/// to the callbacks subscribed to their type at the moment the delivery begins.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    /// <summary>One queued announcement.</summary>
    public sealed class Event
    {
        /// <summary>The announced type.</summary>
        public EventType type;
        /// <summary>The payload, or null.</summary>
        public object? data;

        /// <summary>An announcement of a type with a payload.</summary>
        public Event(EventType type, object? data) { this.type = type; this.data = data; }
    }

    readonly List<Action<object?>?> actions;
    readonly Queue<Event> events;

    /// <summary>An empty bus; its slots are made when the component is created.</summary>
    public EventManager()
    {
        actions = new List<Action<object?>?>(Enum.GetNames<EventType>().Length);
        events = new Queue<Event>();
    }

    protected override void Awake()
    {
        foreach (var _ in Enum.GetNames<EventType>()) actions.Add(null);
    }

    /// <summary>Announcements not yet delivered.</summary>
    public int PendingCount => events.Count;

    /// <summary>Adds a callback to a type's subscribers; the same target and method twice counts once.</summary>
    public void Subscribe(EventType type, Action<object?> action)
    {
        int slot = (int)type;
        var current = actions[slot];
        if (current is null) { actions[slot] = action; return; }
        foreach (var d in current.GetInvocationList())
            if (d.Equals(action)) return;
        actions[slot] = current + action;
    }

    /// <summary>Removes a callback by target and method; unknown callbacks are ignored.</summary>
    public void Unsubscribe(EventType type, Action<object?> action)
    {
        int slot = (int)type;
        var current = actions[slot];
        if (current is null) return;
        actions[slot] = current - action;
    }

    /// <summary>Queues an announcement; delivery happens on a later frame.</summary>
    public void Annouce(EventType type, object? data = null) => events.Enqueue(new Event(type, data));

    /// <summary>Delivers at most one queued announcement.</summary>
    public void Dispatch()
    {
        if (events.Count == 0) return;
        var e = events.Dequeue();
        // Delegates are immutable: this copy is the list as it stands when the delivery begins.
        var slot = actions[(int)e.type];
        if (slot is null) return;
        // A failing callback ends this delivery only; the bus and the frame go on.
        try { slot.Invoke(e.data); }
        catch (Exception ex) { Log.Error("[EventManager] " + e.type + " delivery failed: " + ex); }
    }

    protected override void Update() => Dispatch();
}
