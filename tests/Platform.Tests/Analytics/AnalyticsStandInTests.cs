using Engine;
using Platform.Analytics;
using Platform.Journal;
using Platform.Tests.Support;
using Shell;

namespace Platform.Tests.Analytics;

[Collection(EngineStateCollection.Name)]
public sealed class AnalyticsStandInTests
{
    readonly EventJournal journal = new();
    readonly FakeFrames frames = new();

    [Fact]
    public void Each_call_writes_one_line_with_its_fields()
    {
        var sdk = new AnalyticsStandIn(journal);
        sdk.Initialize();
        frames.Advance(3);
        sdk.DesignEvent("EnterProgress:Loading");
        sdk.AdEvent(AdAction.FailedShow, AdEventType.RewardedVideo, "mobads", "unit-rewarded");

        var entries = journal.Entries;
        Assert.All(entries, e => Assert.Equal(SdkNames.Analytics, e.Sdk));
        Assert.Equal(["initialize", "design_event", "ad_event"], entries.Select(e => e.Call));
        Assert.Equal([0, 3, 3], entries.Select(e => e.Frame));
        Assert.Equal("EnterProgress:Loading", entries[1].GetString("event_id"));
        var ad = entries[2];
        Assert.Equal(("FailedShow", "RewardedVideo", "mobads", "unit-rewarded"),
            (ad.GetString("action"), ad.GetString("ad_type"), ad.GetString("ad_sdk"), ad.GetString("placement")));
    }

    [Fact]
    public void Events_before_initialize_are_journalled_and_warned_about()
    {
        using var log = new LogCapture();
        var sdk = new AnalyticsStandIn(journal);

        sdk.DesignEvent("EnterProgress:Loading");
        sdk.AdEvent(AdAction.Request, AdEventType.Banner, "mobads", "unit-banner");
        sdk.Initialize();
        sdk.DesignEvent("EnterProgress:Done");

        // Early calls are warned about but not dropped: two early events, Initialize and one late
        // event make four entries, and only the first two cause a warning.
        Assert.Equal(4, journal.Entries.Count);
        // Filtering by prefix keeps unrelated warnings out of the count.
        var warnings = log.Warnings.Where(w => w.StartsWith("ANALYTICS:")).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("EnterProgress:Loading", warnings[0]);
        Assert.Contains("Request Banner", warnings[1]);
    }

    [Fact]
    public void Without_a_journal_of_its_own_it_writes_to_the_default_journal_of_the_moment()
    {
        // The default journal is static and outlives the test, so the finally block must put it
        // back or later tests would write into this one.
        var original = EventJournal.Default;
        try
        {
            var sdk = new AnalyticsStandIn();
            EventJournal.Default = journal; // installed after the stand-in was made, as the player may do
            sdk.Initialize();
            // This holds only if the default is looked up at the time of the call; a journal
            // captured in the constructor would be the earlier one and leave this one empty.
            Assert.Equal("initialize", Assert.Single(journal.Entries).Call);
        }
        finally
        {
            EventJournal.Default = original;
        }
    }
}
