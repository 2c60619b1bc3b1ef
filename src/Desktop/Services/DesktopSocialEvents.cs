using Bloomline.Engine;
using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>
/// The social app-event service on a desktop: writes "analytics/social.jsonl" and, like the phone's,
/// becomes initialised a moment after it is started, so that early events wait in the game's queue. The moment
/// is measured on the host's real-time clock, so a run held to fixed steps sees it on the same frame every time.
/// </summary>
public sealed class DesktopSocialEvents : ISocialEventService
{
    /// <summary>The file written in the analytics folder.</summary>
    public const string FileName = "social.jsonl";

    readonly AnalyticsFolder _folder;
    readonly TimeSpan _initDelay;
    double _startedAt = double.NaN;

    public DesktopSocialEvents(AnalyticsFolder folder, TimeSpan? initDelay = null)
    {
        _folder = folder;
        _initDelay = initDelay ?? TimeSpan.FromMilliseconds(500);
    }

    public bool IsInitialized => !double.IsNaN(_startedAt) && Now - _startedAt >= _initDelay.TotalSeconds;

    public void Init()
    {
        if (double.IsNaN(_startedAt)) _startedAt = Now;
    }

    static double Now => World.Current.Clock.RealtimeSinceStartupAsDouble;

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, string>? parameters = null) =>
        _folder.Append(FileName, w =>
        {
            w.WriteString("event", name);
            if (valueToSum is float v) w.WriteNumber("value_to_sum", v);
            else w.WriteNull("value_to_sum");
            AnalyticsFolder.WriteMap(w, "params", parameters);
        });
}
