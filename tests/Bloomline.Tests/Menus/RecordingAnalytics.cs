using Vesk;

namespace Bloomline.Tests.Menus;

/// <summary>A primary analytics service that keeps every event it is sent, with its parameters as "name=value".</summary>
public sealed class RecordingAnalytics : IPrimaryAnalyticsService
{
    public readonly List<(string Name, string[] Parameters)> Events = new();

    /// <summary>Installs a recorder as the primary service, ready from the first event.</summary>
    public static RecordingAnalytics Install()
    {
        var r = new RecordingAnalytics();
        PrimaryAnalytics.Service = r;
        GameManager.AnalyticsReady = true;
        return r;
    }

    public string[] Names => Events.Select(e => e.Name).ToArray();

    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public void LogEvent(string name) => Events.Add((name, []));
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Events.Add((name, parameters.Select(p => p.Name + "=" + p.Value).ToArray()));
    public void SetUserId(string userId) { }
}
