using Platform.Journal;
using Shell;

namespace Platform.Attribution;

/// <summary>
/// Desktop stand-in for the attribution SDK: every call becomes a journal line.
///
/// Lines (sdk "attribution"):
///   "initialize"
///   "track_event"  {"event"}
/// Events before <see cref="Initialize"/> are journalled and logged as a warning.
/// </summary>
public sealed class AttributionStandIn : IAttributionSdk
{
    readonly EventJournal? journal;
    readonly InitializationCheck check = new("ATTRIBUTION");

    /// <param name="journal">Where lines go; null means <see cref="EventJournal.Default"/> at the time of each call.</param>
    public AttributionStandIn(EventJournal? journal = null) => this.journal = journal;

    public bool IsInitialized => check.IsInitialized;

    EventJournal Journal => journal ?? EventJournal.Default;

    public void Initialize()
    {
        check.MarkInitialized();
        Journal.Write(SdkNames.Attribution, "initialize");
    }

    public void TrackEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        check.WarnIfNotInitialized($"event \"{eventName}\"");
        Journal.Write(SdkNames.Attribution, "track_event", ("event", eventName));
    }
}
