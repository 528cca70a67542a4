using Platform.Attribution;
using Platform.Journal;
using Platform.Tests.Support;

namespace Platform.Tests.Attribution;

[Collection(EngineStateCollection.Name)]
public sealed class AttributionStandInTests
{
    readonly EventJournal journal = new();
    readonly FakeFrames frames = new();

    [Fact]
    public void Initialize_and_named_events_are_journalled_in_order()
    {
        var sdk = new AttributionStandIn(journal);
        sdk.Initialize();
        frames.Advance();
        sdk.TrackEvent("ad_show");
        sdk.TrackEvent("first_open");

        var entries = journal.EntriesOf(SdkNames.Attribution);
        Assert.Equal(["initialize", "track_event", "track_event"], entries.Select(e => e.Call));
        // The initialize entry has no event field, so Has is asked first and the missing name
        // becomes null in the comparison.
        Assert.Equal([null, "ad_show", "first_open"], entries.Select(e => e.Has("event") ? e.GetString("event") : null));
        Assert.Equal([0, 1, 1], entries.Select(e => e.Frame));
        Assert.True(sdk.IsInitialized);
    }

    [Fact]
    public void An_event_before_initialize_is_journalled_and_warned_about_and_so_is_a_second_initialize()
    {
        using var log = new LogCapture();
        var sdk = new AttributionStandIn(journal);

        sdk.TrackEvent("early");
        sdk.Initialize();
        sdk.Initialize();

        // A warning does not suppress the entry: the early event and both initialize calls are all
        // recorded, while only the first Initialize passes without a warning.
        Assert.Equal(3, journal.Entries.Count);
        var warnings = log.Warnings.Where(w => w.StartsWith("ATTRIBUTION:")).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("\"early\" called before initialize", warnings[0]);
        Assert.Contains("initialize called again", warnings[1]);
    }
}
