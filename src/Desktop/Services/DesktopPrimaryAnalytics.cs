using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>
/// The primary analytics service on a desktop: writes "analytics/primary.jsonl". Its dependency check
/// completes on a worker thread shortly after it is asked, with the status given at start-up.
/// </summary>
public sealed class DesktopPrimaryAnalytics : IPrimaryAnalyticsService
{
    /// <summary>The file written in the analytics folder.</summary>
    public const string FileName = "primary.jsonl";

    readonly AnalyticsFolder _folder;
    readonly DependencyStatus _checkStatus;
    readonly TimeSpan _checkDelay;

    public DesktopPrimaryAnalytics(AnalyticsFolder folder, DependencyStatus checkStatus = DependencyStatus.Available, TimeSpan? checkDelay = null)
    {
        _folder = folder;
        _checkStatus = checkStatus;
        _checkDelay = checkDelay ?? TimeSpan.FromMilliseconds(150);
    }

    public async Task<DependencyStatus> CheckDependenciesAsync()
    {
        await Task.Delay(_checkDelay).ConfigureAwait(false);
        // A continuation runs on the pool even when the delay is zero.
        await Task.Yield();
        return _checkStatus;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) =>
        _folder.Append(FileName, w => w.WriteBoolean("collection_enabled", enabled));

    public void LogEvent(string name) => Write(name, null);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Write(name, parameters);

    public void SetUserId(string userId) => _folder.Append(FileName, w => w.WriteString("user_id", userId));

    void Write(string name, IReadOnlyList<AnalyticsParameter>? parameters) =>
        _folder.Append(FileName, w =>
        {
            w.WriteString("event", name);
            w.WriteStartObject("params");
            if (parameters is not null)
                foreach (var p in parameters) w.WriteString(p.Name, p.Value);
            w.WriteEndObject();
        });
}
