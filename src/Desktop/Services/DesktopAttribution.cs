/*
 * Records attribution calls as JSON lines through the shared AnalyticsFolder instead of sending
 * them anywhere. Start writes the configuration and opens the way for TrackEvent, so it has to
 * come first; GetAdvertisingId works without it.
 */
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>
/// The attribution service on a desktop: writes "analytics/attribution.jsonl"; its advertising id is the
/// installation's own random id.
/// </summary>
public sealed class DesktopAttribution(AnalyticsFolder folder, string dataFolder) : IAttributionService
{
    /// <summary>The file written in the analytics folder.</summary>
    public const string FileName = "attribution.jsonl";

    /// <summary>
    /// Volatile, so an event tracked on another thread sees that Start has been called.
    /// </summary>
    volatile bool _started;

    public void Start(AttributionConfig config)
    {
        _started = true;
        folder.Append(FileName, w =>
        {
            w.WriteStartObject("start");
            w.WriteString("app_token", config.AppToken);
            w.WriteString("environment", config.Environment == AttributionEnvironment.Production ? "production" : "sandbox");
            w.WriteString("log_level", config.LogLevel.ToString().ToLowerInvariant());
            w.WriteBoolean("send_in_background", config.SendInBackground);
            w.WriteBoolean("event_buffering", config.EventBufferingEnabled);
            w.WriteBoolean("launch_deferred_deeplink", config.LaunchDeferredDeeplink);
            w.WriteEndObject();
        });
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        // Events that arrive before Start are dropped, not kept for later.
        if (!_started) return;
        folder.Append(FileName, w =>
        {
            w.WriteString("token", attributionEvent.Token);
            AnalyticsFolder.WriteMap(w, "callback_params", attributionEvent.CallbackParameters);
        });
    }

    /// <summary>
    /// The id is fetched on a thread-pool thread and the callback runs there too, so a caller that
    /// touches engine objects must first get back to the main thread.
    /// </summary>
    public void GetAdvertisingId(Action<string?> completed) =>
        Task.Run(() => completed(InstallationId.Get(dataFolder)));
}
