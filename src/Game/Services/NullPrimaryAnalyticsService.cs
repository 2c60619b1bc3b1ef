namespace Vesk;

/// <summary>A primary analytics service that keeps nothing; its dependency check reports availability.</summary>
public sealed class NullPrimaryAnalyticsService : IPrimaryAnalyticsService
{
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(() => DependencyStatus.Available);
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public void LogEvent(string name) { }
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }
    public void SetUserId(string userId) { }
}
