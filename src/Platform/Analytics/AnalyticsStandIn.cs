using Platform.Journal;
using Shell;

namespace Platform.Analytics;

/// <summary>
/// Desktop stand-in for the analytics SDK: every call becomes a journal line.
///
/// Lines (sdk "analytics"):
///   "initialize"
///   "design_event"  {"event_id"}
///   "ad_event"      {"action", "ad_type", "ad_sdk", "placement"}  (enums by member name)
/// Calls before <see cref="Initialize"/> are journalled and logged as a warning.
/// </summary>
public sealed class AnalyticsStandIn : IAnalyticsSdk
{
    readonly EventJournal? journal;
    readonly InitializationCheck check = new("ANALYTICS");

    /// <param name="journal">Where lines go; null means <see cref="EventJournal.Default"/> at the time of each call.</param>
    public AnalyticsStandIn(EventJournal? journal = null) => this.journal = journal;

    public bool IsInitialized => check.IsInitialized;

    EventJournal Journal => journal ?? EventJournal.Default;

    public void Initialize()
    {
        check.MarkInitialized();
        Journal.Write(SdkNames.Analytics, "initialize");
    }

    public void DesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        check.WarnIfNotInitialized($"design event \"{eventId}\"");
        Journal.Write(SdkNames.Analytics, "design_event", ("event_id", eventId));
    }

    public void AdEvent(AdAction action, AdEventType type, string sdkName, string placement)
    {
        check.WarnIfNotInitialized($"ad event {action} {type}");
        Journal.Write(SdkNames.Analytics, "ad_event",
            ("action", action), ("ad_type", type), ("ad_sdk", sdkName), ("placement", placement));
    }
}
