namespace Vesk;

/// <summary>A design-event service that keeps nothing.</summary>
public sealed class NullDesignEventService : IDesignEventService
{
    public void Initialize() { }
    public void NewDesignEvent(string eventId) { }
}
