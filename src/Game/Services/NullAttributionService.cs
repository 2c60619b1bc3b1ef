namespace Vesk;

/// <summary>An attribution service that keeps nothing and knows no advertising id.</summary>
public sealed class NullAttributionService : IAttributionService
{
    public void Start(AttributionConfig config) { }
    public void TrackEvent(AttributionEvent attributionEvent) { }
    public void GetAdvertisingId(Action<string?> completed) => completed(null);
}
