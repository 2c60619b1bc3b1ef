using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Wraps the attribution service, which counts events by token. Started once by the start-up; events
/// tracked before that are dropped. Hands the device's advertising id to the primary analytics service.
/// </summary>
public sealed class Attribution : Singleton<Attribution>
{
    /// <summary>The service's log level (a component setting).</summary>
    public AttributionLogLevel logLevel = AttributionLogLevel.Verbose;

    /// <summary>Where the service counts (a component setting).</summary>
    public AttributionEnvironment environment = AttributionEnvironment.Production;

    /// <summary>The service has been started.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Starts the service and asks for the advertising id; later calls do nothing.</summary>
    public void Init()
    {
        if (Initialized) return;
        var config = new AttributionConfig(AttributionTokens.AppToken, environment, allowSuppressLogLevel: true)
        {
            LogLevel = logLevel,
            SendInBackground = false,
            EventBufferingEnabled = false,
            LaunchDeferredDeeplink = true,
            AttributionChanged = _ => { },
        };
        var service = AttributionPlatform.Service;
        try
        {
            service.Start(config);
        }
        catch (Exception e)
        {
            Log.Warning("Attribution service could not start: " + e.Message);
            return;
        }
        Initialized = true;
        var asking = World.PendingWork.Begin("the attribution service's advertising id");
        try
        {
            service.GetAdvertisingId(id =>
            {
                try { SetUserId(id); }
                finally { asking.Dispose(); }
            });
        }
        catch (Exception e)
        {
            asking.Dispose();
            Log.Warning("Attribution service gave no advertising id: " + e.Message);
        }
    }

    /// <summary>Tracks one event by token; dropped before <see cref="Init"/>.</summary>
    public static void TrackEvent(string token) => Track(token, null, null);

    /// <summary>Tracks one event by token with one callback parameter; dropped before <see cref="Init"/>.</summary>
    public static void TrackEvent(string token, string name, string value) => Track(token, name, value);

    static void Track(string token, string? name, string? value)
    {
        if (Instance is not { Initialized: true }) return;
        var e = new AttributionEvent(token);
        if (name is not null) e.AddCallbackParameter(name, value ?? "");
        try { AttributionPlatform.Service.TrackEvent(e); }
        catch (Exception ex) { Log.Warning("Attribution event " + token + " was not tracked: " + ex.Message); }
    }

    /// <summary>Gives a non-empty id to the primary analytics service as its user id; may run on any thread.</summary>
    public static void SetUserId(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        try { PrimaryAnalytics.Service.SetUserId(userId); }
        catch (Exception e) { Log.Warning("Primary analytics service refused the user id: " + e.Message); }
    }
}
