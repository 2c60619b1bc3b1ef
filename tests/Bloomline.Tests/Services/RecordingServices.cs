/*
 * In-memory replacements for the primary, social, design and attribution services, which keep each
 * call in lists or counters for tests to read. Nothing is sent or written, and calls finish before
 * they return. Tests steer them through a few settable members: names that fail, the social
 * initialisation flag and the advertising id.
 */
using Vesk;

namespace Bloomline.Tests.Services;

/// <summary>A primary analytics service that keeps what it was sent; a name in <see cref="FailOn"/> makes its send throw.</summary>
public sealed class RecordingPrimaryService : IPrimaryAnalyticsService
{
    /// <summary>
    /// Null parameters mean the overload without parameters was called, which keeps it distinct
    /// from an empty list.
    /// </summary>
    public List<(string Name, AnalyticsParameter[]? Parameters)> Events { get; } = new();
    public List<string> UserIds { get; } = new();
    public HashSet<string> FailOn { get; } = new();
    public bool? CollectionEnabled { get; private set; }

    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name)
    {
        // Thrown before the event is added, so a refused event leaves no trace in Events.
        if (FailOn.Contains(name)) throw new InvalidOperationException("refused " + name);
        Events.Add((name, null));
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (FailOn.Contains(name)) throw new InvalidOperationException("refused " + name);
        // The array is a copy, so later changes to the caller's list cannot alter the record.
        Events.Add((name, parameters.ToArray()));
    }

    /// <summary>
    /// The lock keeps the list intact if ids are set from several threads at once.
    /// </summary>
    public void SetUserId(string userId) { lock (UserIds) UserIds.Add(userId); }

    public string[] Names => Events.Select(e => e.Name).ToArray();

    /// <summary>The "place" parameter of each event, or null.</summary>
    public (string, string?)[] WithPlace => Events.Select(e => (e.Name, e.Parameters?.FirstOrDefault(p => p.Name == "place").Value)).ToArray();
}

/// <summary>A social app-event service whose initialisation the test switches on.</summary>
public sealed class RecordingSocialService : ISocialEventService
{
    public List<(string Name, float? ValueToSum, Dictionary<string, string>? Parameters)> Events { get; } = new();
    public int InitCalls { get; private set; }
    /// <summary>
    /// Init does not change this; it only counts its calls. A test can therefore hold events back
    /// for as long as it needs.
    /// </summary>
    public bool IsInitialized { get; set; }

    public void Init() => InitCalls++;

    /// <summary>
    /// Copies the parameters but keeps null as null, so tests can tell "none given" from "empty".
    /// </summary>
    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null) =>
        Events.Add((name, valueToSum, parameters?.ToDictionary(p => p.Key, p => p.Value)));
}

public sealed class RecordingDesignService : IDesignEventService
{
    /// <summary>
    /// A count rather than a flag, so a repeated start would show.
    /// </summary>
    public int Initialized { get; private set; }
    public List<string> Events { get; } = new();
    public void Initialize() => Initialized++;
    public void NewDesignEvent(string eventId) => Events.Add(eventId);
}

public sealed class RecordingAttributionService : IAttributionService
{
    public List<AttributionConfig> Starts { get; } = new();
    public List<AttributionEvent> Tracked { get; } = new();
    public string? AdvertisingId { get; set; } = "device-ad-id";

    public void Start(AttributionConfig config) => Starts.Add(config);
    public void TrackEvent(AttributionEvent attributionEvent) => Tracked.Add(attributionEvent);
    /// <summary>
    /// Calls back before returning, with whatever AdvertisingId holds at that moment, so tests set
    /// it before Init.
    /// </summary>
    public void GetAdvertisingId(Action<string?> completed) => completed(AdvertisingId);

    /// <summary>Each tracked event as "token" or "token name=value".</summary>
    public string[] Lines => Tracked.Select(e =>
        e.Token + string.Concat(e.CallbackParameters.Select(p => $" {p.Key}={p.Value}"))).ToArray();
}
