using Vesk;

namespace Bloomline.Desktop.Services;

/// <summary>The design-event service on a desktop: writes "analytics/design.jsonl".</summary>
public sealed class DesktopDesignEvents(AnalyticsFolder folder) : IDesignEventService
{
    /// <summary>The file written in the analytics folder.</summary>
    public const string FileName = "design.jsonl";

    public void Initialize() { }

    public void NewDesignEvent(string eventId) => folder.Append(FileName, w => w.WriteString("event", eventId));
}
