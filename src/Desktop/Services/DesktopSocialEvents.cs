using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>
/// The social app-event service on a desktop: writes "analytics/social.jsonl" and, like the phone's,
/// becomes initialised a moment after it is started, so that early events wait in the game's queue.
/// </summary>
public sealed class DesktopSocialEvents : ISocialEventService
{
    /// <summary>The file written in the analytics folder.</summary>
    public const string FileName = "social.jsonl";

    readonly AnalyticsFolder _folder;
    readonly TimeSpan _initDelay;
    volatile bool _initialized;
    int _started;

    public DesktopSocialEvents(AnalyticsFolder folder, TimeSpan? initDelay = null)
    {
        _folder = folder;
        _initDelay = initDelay ?? TimeSpan.FromMilliseconds(500);
    }

    public bool IsInitialized => _initialized;

    public void Init()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        Task.Delay(_initDelay).ContinueWith(_ => _initialized = true, TaskScheduler.Default);
    }

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null) =>
        _folder.Append(FileName, w =>
        {
            w.WriteString("event", name);
            if (valueToSum is float v) w.WriteNumber("value_to_sum", v);
            else w.WriteNull("value_to_sum");
            AnalyticsFolder.WriteMap(w, "params", parameters);
        });
}
