namespace Vesk;

/// <summary>The primary analytics service and its platform's dependency check.</summary>
public interface IPrimaryAnalyticsService
{
    /// <summary>Checks that the platform pieces the service needs are usable; the task completes on a worker thread.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();

    /// <summary>Switches the service's data collection on or off.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Logs an event by name alone.</summary>
    void LogEvent(string name);

    /// <summary>Logs an event with text parameters, in the given order.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Sets the id the service reports its events under.</summary>
    void SetUserId(string userId);
}
