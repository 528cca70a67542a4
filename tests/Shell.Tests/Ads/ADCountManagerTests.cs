/*
 * Checks how ADCountManager counts shown ads by type, stores the counts in Settings and sends
 * attribution events at milestones. Each test builds its own AdsRig, prepares the stored counts,
 * calls addAdCount and reads back the settings and the journal. The manager is static, so the
 * tests share the "shell" collection, which keeps them from running in parallel.
 */
using Engine;
using Shell;

namespace Shell.Tests.Ads;

[Collection("shell")]
public sealed class ADCountManagerTests
{
    [Fact]
    public void Milestones_go_out_at_14_20_and_30_rewarded_plus_interstitial_and_at_every_call_that_finds_them()
    {
        using var rig = new AdsRig();
        ADCountManager.Init();
        var sent = new List<(int Call, string Event)>();
        for (int i = 1; i <= 31; i++)
        {
            int before = rig.Attribution().Count;
            // Odd calls are interstitial and even ones rewarded, so 31 calls give 16 and 15.
            ADCountManager.addAdCount(i % 2 == 0 ? AdType.reward : AdType.interstitial);
            if (rig.Attribution().Count > before) sent.Add((i, rig.Attribution().Last()));
            if (i == 14)
            {
                // These three calls leave the sum at 14, yet each sends AD10 again: four in all
                // with the loop's own.
                ADCountManager.addAdCount(AdType.banner);
                ADCountManager.addAdCount(AdType.open);
                ADCountManager.addAdCount((AdType)7);
            }
        }
        Assert.Equal([(14, "AD10"), (20, "AD20"), (30, "AD30")], sent);
        Assert.Equal(["AD10", "AD10", "AD10", "AD10", "AD20", "AD30"], rig.Attribution());
        Assert.Equal((15, 16, 1, 1), (Settings.GetInt("COUNT_AD_REWARD"), Settings.GetInt("COUNT_AD_INTERSTITIAL"), Settings.GetInt("COUNT_AD_BANNER"), Settings.GetInt("COUNT_AD_OPEN")));
    }

    [Fact]
    public void A_restart_loads_the_stored_counts_and_a_type_out_of_range_writes_nothing()
    {
        using var rig = new AdsRig();
        Settings.SetInt("COUNT_AD_REWARD", 10);
        Settings.SetInt("COUNT_AD_INTERSTITIAL", 3);
        ADCountManager.Init();
        // The sum is 10 + 3 = 13 here, one short of the milestone.
        ADCountManager.addAdCount((AdType)7);
        Assert.False(Settings.HasKey("COUNT_AD_BANNER") || Settings.HasKey("COUNT_AD_OPEN"));
        Assert.Empty(rig.Attribution());
        ADCountManager.addAdCount(AdType.interstitial);
        Assert.Equal(["AD10"], rig.Attribution());
        Assert.Equal(4, Settings.GetInt("COUNT_AD_INTERSTITIAL"));
    }

    [Fact]
    public void Counting_before_Init_overwrites_only_that_counter()
    {
        using var rig = new AdsRig();
        Settings.SetInt("COUNT_AD_REWARD", 10);
        Settings.SetInt("COUNT_AD_BANNER", 5);
        // Without Init the count starts from zero, not from the stored 10, so 1 is written.
        ADCountManager.addAdCount(AdType.reward);
        Assert.Equal((1, 5), (Settings.GetInt("COUNT_AD_REWARD"), Settings.GetInt("COUNT_AD_BANNER")));
    }
}
