using Engine;
using Engine.Backends.Headless;
using Platform.Consent;
using Platform.Journal;
using Platform.Tests.Support;
using Shell;

namespace Platform.Tests.Consent;

[Collection(EngineStateCollection.Name)]
public sealed class ConsentStandInTests
{
    [Fact]
    public void The_choice_persists_in_the_settings_store_and_a_later_run_can_request_ads_at_once()
    {
        var folder = Directory.CreateTempSubdirectory("consent-").FullName;
        var settings = Path.Combine(folder, "settings.json");
        try
        {
            using (var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(1.0 / 64), SettingsPath = settings }))
            {
                var consent = new ConsentStandIn(new ConsentOptions { UpdateLatencySeconds = 0 }, new EventJournal());
                Assert.False(consent.CanRequestAds());
                // Starts as a non-null error, so finding null later proves that the callback ran
                // and reported success.
                FormError? updateError = new(0, "not called");
                consent.Update(new ConsentRequestParameters(), e => updateError = e);
                host.Step(2);
                Assert.Null(updateError);
                Assert.Equal(PrivacyOptionsRequirementStatus.Required, consent.PrivacyOptionsRequirementStatus);
                bool done = false;
                consent.LoadAndShowConsentFormIfRequired(e => done = e == null);
                Assert.Equal(ConsentFormKind.Consent, consent.CurrentForm);
                // Answer returns true because a form is open. The form's callback is held back
                // until frames run, which is why done is still false on the next line.
                Assert.True(consent.Answer(ConsentAnswer.Reject));
                Assert.False(done);
                host.Step(2);
                Assert.True(done);
                // Ads may be requested even after a rejection: here it counts that a choice was
                // made, not which one.
                Assert.True(consent.CanRequestAds());
            }
            // The first host is disposed before this one opens the file, so the choice has to come
            // from the stored settings and not from memory.
            using (var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(1.0 / 64), SettingsPath = settings }))
            {
                // Update is not called in this run, so the stored choice alone must allow ad
                // requests.
                var consent = new ConsentStandIn(journal: new EventJournal());
                Assert.True(consent.CanRequestAds());
                Assert.Equal("rejected", consent.Choice);
                consent.Reset();
                Assert.False(consent.CanRequestAds());
                Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, consent.PrivacyOptionsRequirementStatus);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Outside_the_region_no_form_is_needed_and_the_privacy_form_reports_an_error()
    {
        using var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(1.0 / 64) });
        // This host is given no settings path of its own. A choice left in the store could make
        // CanRequestAds true whatever the region is, so the store is emptied first.
        Settings.DeleteAll();
        var consent = new ConsentStandIn(new ConsentOptions { Region = ConsentRegion.Other, UpdateLatencySeconds = 0 }, new EventJournal());
        consent.Update(new ConsentRequestParameters(), _ => { });
        host.Step(2);
        // The two start values are opposites of the expected results: formError must turn null and
        // privacyError must turn non-null, so neither check can pass if its callback is never
        // called.
        FormError? formError = new(0, "not called"), privacyError = null;
        consent.LoadAndShowConsentFormIfRequired(e => formError = e);
        consent.ShowPrivacyOptionsForm(e => privacyError = e);
        Assert.Null(consent.CurrentForm);
        host.Step(2);
        Assert.Null(formError);
        Assert.NotNull(privacyError);
        Assert.NotEmpty(privacyError!.Message);
        Assert.True(consent.CanRequestAds());
    }
}
