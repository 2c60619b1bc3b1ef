namespace Vesk;

/// <summary>The design-event analytics service: event ids only.</summary>
public interface IDesignEventService
{
    /// <summary>Starts the service.</summary>
    void Initialize();

    /// <summary>Records one design event by id.</summary>
    void NewDesignEvent(string eventId);
}
