namespace Vesk;

/// <summary>The attribution service, which counts events by token.</summary>
public interface IAttributionService
{
    /// <summary>Starts the service.</summary>
    void Start(AttributionConfig config);

    /// <summary>Tracks one event.</summary>
    void TrackEvent(AttributionEvent attributionEvent);

    /// <summary>Asks for the device's advertising id; the completion may run on any thread, with null when there is none.</summary>
    void GetAdvertisingId(Action<string?> completed);
}
