using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// The one place where the game logs a named event. Every event goes to the primary, the social and the
/// design-event services; the first two keep a queue of their own until they are ready.
/// </summary>
public sealed class Analytics : Singleton<Analytics>
{
    /// <summary>An event waiting for the primary service.</summary>
    public readonly struct QueuedPrimaryEvent
    {
        public readonly string name;
        public readonly AnalyticsParameter[]? parameters;

        public QueuedPrimaryEvent(string name, AnalyticsParameter[]? parameters) { this.name = name; this.parameters = parameters; }
    }

    /// <summary>An event waiting for the social service.</summary>
    public readonly struct QueuedSocialEvent
    {
        public readonly string name;
        public readonly Dictionary<string, string>? parameters;

        public QueuedSocialEvent(string name, Dictionary<string, string>? parameters) { this.name = name; this.parameters = parameters; }
    }

    const string PrimaryErrorPrefix = "Primary analytics service error: ";

    readonly Queue<QueuedPrimaryEvent> primaryEvents = new(4);
    readonly Queue<QueuedSocialEvent> socialEvents = new(4);

    /// <summary>Events not yet given to the primary service.</summary>
    public int PendingPrimaryCount => primaryEvents.Count;

    /// <summary>Events not yet given to the social service.</summary>
    public int PendingSocialCount => socialEvents.Count;

    static bool PrimaryReady => GameManager.AnalyticsReady;

    protected override void Awake()
    {
        try { DesignEvents.Service.Initialize(); }
        catch (Exception e) { Log.Error("Design event service error: " + e.Message); }
    }

    /// <summary>Logs an event with no parameter.</summary>
    public static void LogEvent(string name) => Instance?.Dispatch(name, null, null, null, null, 0);

    /// <summary>Logs an event with one text parameter.</summary>
    public static void LogEvent(string name, string paramName, string paramValue) =>
        Instance?.Dispatch(name, paramName, paramValue, null, null, 1);

    /// <summary>Logs an event with two text parameters.</summary>
    public static void LogEvent(string name, string param1Name, string param1Value, string param2Name, string param2Value) =>
        Instance?.Dispatch(name, param1Name, param1Value, param2Name, param2Value, 2);

    void Dispatch(string name, string? n1, string? v1, string? n2, string? v2, int count)
    {
        AnalyticsParameter[]? parameters = count switch
        {
            0 => null,
            1 => [new(n1!, v1!)],
            _ => [new(n1!, v1!), new(n2!, v2!)],
        };
        // Readiness can arrive between two frames; queued events still go first, so the order holds.
        if (PrimaryReady)
        {
            FlushPrimary();
            SendPrimary(name, parameters);
        }
        else primaryEvents.Enqueue(new QueuedPrimaryEvent(name, parameters));

        Dictionary<string, string>? map = null;
        if (count > 0)
        {
            map = new Dictionary<string, string>(count, StringComparer.Ordinal) { [n1!] = v1! };
            if (count > 1) map[n2!] = v2!;
        }
        var social = SocialEvents.Service;
        if (social.IsInitialized)
        {
            FlushSocial(social);
            SendSocial(social, name, map is null ? null : 1f, map);
        }
        else socialEvents.Enqueue(new QueuedSocialEvent(name, map));

        try { DesignEvents.Service.NewDesignEvent(name); }
        catch (Exception e) { Log.Error("Design event service error: " + e.Message); }
    }

    protected override void Update()
    {
        if (primaryEvents.Count > 0 && PrimaryReady) FlushPrimary();
        if (socialEvents.Count > 0)
        {
            var social = SocialEvents.Service;
            if (social.IsInitialized) FlushSocial(social);
        }
    }

    void FlushPrimary()
    {
        while (primaryEvents.TryDequeue(out var e)) SendPrimary(e.name, e.parameters);
    }

    void FlushSocial(ISocialEventService social)
    {
        while (socialEvents.TryDequeue(out var e)) SendSocial(social, e.name, 1f, e.parameters);
    }

    static void SendPrimary(string name, AnalyticsParameter[]? parameters)
    {
        try
        {
            var primary = PrimaryAnalytics.Service;
            if (parameters is null) primary.LogEvent(name);
            else primary.LogEvent(name, parameters);
        }
        catch (Exception e)
        {
            Log.Error(PrimaryErrorPrefix + e.Message);
        }
    }

    // Not said of this service, but a failing send must not reach the caller either; it loses that event only.
    static void SendSocial(ISocialEventService social, string name, float? valueToSum, Dictionary<string, string>? parameters)
    {
        try { social.LogAppEvent(name, valueToSum, parameters); }
        catch (Exception e) { Log.Error("Social app-event service error: " + e.Message); }
    }
}
