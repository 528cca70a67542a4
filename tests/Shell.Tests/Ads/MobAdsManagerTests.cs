/*
 * Checks how MobAdsManager ties the start of the ads to the consent flow. Init requests the
 * network start by itself, StartConsentRequest runs update and form and then starts the ads if
 * they are not yet running, and completion of the start hands the unit ids to the four ad
 * managers. The tests choose the latencies so that one path ends before or after the other, then
 * read the log and the journal. The state is static, so they run in the "shell" collection.
 */
using Engine;
using Platform.Ads;
using Platform.Consent;
using Shell;

namespace Shell.Tests.Ads;

[Collection("shell")]
public sealed class MobAdsManagerTests
{
    static AdsRig Rig(double initDelay = 0.25, ConsentOptions? consent = null) =>
        new(new AdsNetworkOptions { LoadLatencySeconds = 0.25, InitDelaySeconds = initDelay }, consent ?? new ConsentOptions { AutoAnswer = ConsentAnswer.Accept, UpdateLatencySeconds = 0.25 });

    /// <summary>
    /// Picks out the step messages by their '&gt;' separator, as in
    /// "1&gt;StartConsentRequest&gt;False", and drops the entries that begin with ADS.
    /// </summary>
    static List<string> ConsentLines(AdsRig rig) =>
        rig.LogOf(LogLevel.Info).Where(l => l.Contains('>') && !l.StartsWith("ADS")).ToList();

    [Fact]
    public void Init_starts_the_ads_at_once_without_any_consent_flow()
    {
        using var rig = Rig();
        MobAdsManager.Init(rig.TaskHost);
        Assert.Equal("MobAdsManager.Init", rig.LogOf(LogLevel.Info).First(l => l.StartsWith("MobAdsManager")));
        Assert.Single(rig.Ads("initialize"));
        // The request goes out inside Init, but the flag waits for the completion 0.25 s later.
        Assert.False(MobAdsManager.IsInitializedAds);
        rig.Seconds(1);
        Assert.True(MobAdsManager.IsInitializedAds);
        // The managers receive their ids at that completion, so these values are checked after the
        // wait.
        Assert.Equal(MainDefine.mobadsRewardedAdId, RewardedAdManager.mobadsRewardedAdId);
        Assert.Equal(MainDefine.mobadsInterstitialAdId, InterstitialAdManager.mobadsInterstitialAdId);
        Assert.Equal(MainDefine.mobadsBannerAdId, BannerAdManager.AdUnitId);
        Assert.Equal(MainDefine.mobadsAppOpenAdId, AppOpenAdManager.AdUnitId);
        Assert.DoesNotContain(rig.Journal.Entries, e => e.Sdk == "consent");
    }

    [Fact]
    public void A_consent_flow_while_ads_run_writes_its_lines_shows_the_form_and_starts_nothing_again()
    {
        using var rig = Rig();
        MobAdsManager.Init(rig.TaskHost);
        rig.Seconds(1);
        MobAdsManager.StartConsentRequest();
        rig.Seconds(3);
        Assert.Equal(["1>StartConsentRequest>False", "2>ConsentInformation.Update>False", "3>LoadAndShowConsentFormIfRequired>True"], ConsentLines(rig));
        Assert.Single(rig.Journal.Entries, e => e.Call == "form_shown");
        // The ads were already running when the flow ended, so the count of start requests stays
        // at one.
        Assert.Single(rig.Ads("initialize"));
        Assert.DoesNotContain(rig.LogOf(LogLevel.Warning), l => l.Contains("不允许重复执行初始化"));
    }

    [Fact]
    public void A_consent_flow_that_ends_before_the_first_completion_asks_again_and_the_second_completion_only_warns()
    {
        // The update takes 0.25 s and the start 3 s, so the flow ends while IsInitializedAds is
        // still false and requests a second start.
        using var rig = Rig(initDelay: 3, consent: new ConsentOptions { Region = ConsentRegion.Other, UpdateLatencySeconds = 0.25 });
        MobAdsManager.Init(rig.TaskHost);
        MobAdsManager.StartConsentRequest();
        rig.Seconds(1);
        Assert.Equal(2, rig.Ads("initialize").Count());
        // At about four seconds both completions have come. The first starts the managers; the
        // second calls their Init again, which gives one warning per manager in starting order.
        rig.Seconds(3);
        Assert.True(MobAdsManager.IsInitializedAds);
        var warnings = rig.LogOf(LogLevel.Warning).Where(l => l.Contains("不允许重复执行初始化")).ToList();
        Assert.Equal(["RewardedAdManager不允许重复执行初始化", "InterstitialAdManager不允许重复执行初始化",
                      "BannerAdManager不允许重复执行初始化", "AppOpenAdManager不允许重复执行初始化"], warnings);
        // The managers were started once: one first load per full-screen format.
        Assert.Single(rig.Ads("load", "Rewarded"), e => e.Time < 3.5);
    }

    [Theory]
    [InlineData("update", "consentError>FormError 1: offline")]
    [InlineData("form", "formError>FormError 3: form server down")]
    public void A_failing_consent_step_still_starts_the_ads(string failing, string line)
    {
        var consent = failing == "update"
            ? new ConsentOptions { UpdateError = "offline", UpdateLatencySeconds = 0.25 }
            : new ConsentOptions { FormError = "form server down", UpdateLatencySeconds = 0.25 };
        using var rig = Rig(consent: consent);
        // Init is not called here, so the one start request below comes from the consent flow
        // itself.
        MobAdsManager.StartConsentRequest();
        rig.Seconds(2);
        Assert.Contains(line, rig.LogOf(LogLevel.Info));
        Assert.Single(rig.Ads("initialize"));
        // A failed update skips the form step, so "3>" is absent; a failed form has reached that
        // step and logged it.
        Assert.Equal(failing == "form", rig.LogOf(LogLevel.Info).Any(l => l.StartsWith("3>")));
    }

    [Fact]
    public void The_privacy_form_with_a_null_callback_writes_both_lines_and_an_error_when_not_required()
    {
        using var rig = Rig();
        // Before any update the form cannot show: the error line comes, then "after>", and the callback.
        bool called = false;
        MobAdsManager.ShowPrivacyOptionsForm(() => called = true);
        rig.Seconds(1);
        Assert.True(called);
        Assert.Contains(rig.LogOf(LogLevel.Error), l => l.StartsWith("Error showing privacy options form with error: "));

        MobAdsManager.StartConsentRequest();
        rig.Seconds(3);
        // A null callback is accepted, and by now the update has set the status to Required, so
        // the form appears.
        MobAdsManager.ShowPrivacyOptionsForm(null);
        rig.Seconds(2);
        var info = rig.LogOf(LogLevel.Info);
        // The status is logged before and after the form on both calls. The first call writes its
        // "after>" entry although the form failed.
        Assert.Equal(["before>Unknown", "before>Required"], info.Where(l => l.StartsWith("before>")));
        Assert.Equal(["after>Unknown", "after>Required"], info.Where(l => l.StartsWith("after>")));
        // One answer belongs to the consent form of the flow and one to the privacy form; the
        // failed first call adds none.
        Assert.Equal(2, rig.Journal.Entries.Count(e => e.Call == "form_answer"));
    }

    [Theory]
    [InlineData(null, false)]               // unknown: never updated
    [InlineData(ConsentRegion.Other, false)] // not required
    [InlineData(ConsentRegion.Eea, true)]    // required
    public void IsShowPrivacyOptions_is_true_only_when_required(ConsentRegion? region, bool expected)
    {
        // For null the region option is irrelevant, since no update runs and the status stays
        // Unknown. Reject shows that the requirement does not depend on the user having agreed.
        using var rig = Rig(consent: new ConsentOptions { Region = region ?? ConsentRegion.Eea, AutoAnswer = ConsentAnswer.Reject, UpdateLatencySeconds = 0.25 });
        if (region != null)
        {
            MobAdsManager.StartConsentRequest();
            rig.Seconds(3);
        }
        Assert.Equal(expected, MobAdsManager.IsShowPrivacyOptions());
        Assert.Equal(region switch { null => PrivacyOptionsRequirementStatus.Unknown, ConsentRegion.Other => PrivacyOptionsRequirementStatus.NotRequired, _ => PrivacyOptionsRequirementStatus.Required },
            MobAdsManager.PrivacyOptionsRequirementStatus);
    }

    [Fact]
    public void ResetConsent_forgets_the_consent_and_leaves_the_ads_running()
    {
        using var rig = Rig();
        MobAdsManager.Init(rig.TaskHost);
        MobAdsManager.StartConsentRequest();
        rig.Seconds(3);
        Assert.True(rig.Consent.CanRequestAds());
        MobAdsManager.ResetConsent();
        Assert.False(rig.Consent.CanRequestAds());
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, MobAdsManager.PrivacyOptionsRequirementStatus);
        // Clearing the consent does not undo the start, so after a reset IsInitializedAds is true
        // while CanRequestAds is false.
        Assert.True(MobAdsManager.IsInitializedAds);
    }
}
