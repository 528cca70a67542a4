using System.Text;
using ContentServer;

namespace Shell.Tests.BootNetwork;

/// <summary>The manifest of the chosen content version: read from the package, or downloaded from
/// the server that answered the version check, saved, and retried through the prompt until it comes.</summary>
[Collection("shell")]
public sealed class ManifestFetchTests
{
    const string ServedVersion = "2.0.0";
    const string ServedManifestName = "res/manifest_" + ServedVersion + ".dat";

    [Fact]
    public void On_the_packaged_version_the_packaged_manifest_is_read_and_nothing_is_downloaded()
    {
        // The server has no reply for this app version, but does hold a manifest of the packaged version.
        using var content = new ServedContent().Serve("res/manifest_" + BootRig.PackagedVersion + ".dat", "served\nnot\npackaged\n0\n\n");
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => rig.StartupDone, "the start-up on the packaged version");
        Assert.True(rig.Main.VersionInside);
        Assert.Equal(BootRig.PackagedManifest.Split('\n'), rig.Main.ManifestLines);
        Assert.Equal(1, content.Server.TotalRequests); // the version request only
        Assert.False(Directory.Exists(rig.PersistentPath("res")), "a manifest was written to the persistent data folder");
    }

    [Theory]
    [InlineData("m_1.ab\nAssets/Resources/Data/a.txt\n10\n0\n\n")]
    [InlineData("m_1.ab\r\nAssets/Resources/Data/a.txt\r\n10\r\n0\r\n\r\n")] // CR stays at the end of each line
    [InlineData("m_1.ab\nAssets/Resources/Data/a.txt\n10\n0\n")]              // no final line feed
    public void A_served_manifest_is_split_at_line_feeds_only_and_saved_over_an_earlier_copy(string manifest)
    {
        using var content = new ServedContent().VersionReply(ServedVersion + "\ncs").Serve(ServedManifestName, manifest);
        using var rig = new BootRig(development: false, content.BaseUrl);
        rig.PersistentFile(ServedManifestName, "a copy saved by an earlier start\n");
        rig.Boot();

        rig.Expect(() => rig.Main.ManifestLines.Count > 0, "the served manifest");
        Assert.Equal(manifest.Split('\n'), rig.Main.ManifestLines);
        Assert.Equal(Encoding.UTF8.GetBytes(manifest), File.ReadAllBytes(rig.PersistentPath(ServedManifestName)));
        Assert.Equal([Path.GetFileName(ServedManifestName)], Directory.GetFiles(rig.PersistentPath("res")).Select(Path.GetFileName));
        Assert.Equal(1, content.Server.RequestCount(ServedManifestName));
    }

    [Fact]
    public void A_manifest_that_keeps_failing_prompts_after_each_failure_and_each_click_queues_it_again()
    {
        using var content = new ServedContent().VersionReply(ServedVersion + "\ncs")
            .Serve(ServedManifestName, "m_1.ab\nAssets/Resources/Data/a.txt\n10\n0\n\n").Serve("m_1.ab", "bundle");
        content.Server.Faults = new FaultSettings { ErrorRate = 1, AppliesTo = name => name == ServedManifestName };
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();
        int Requests() => content.Server.RequestCount(ServedManifestName);

        // The queue makes its three attempts, then reports the failure: the prompt.
        rig.Expect(() => BootRig.RetryVisible, "the retry prompt after the failed manifest");
        Assert.Equal(3, Requests());
        rig.Shell.Host.Step(30);
        Assert.True(BootRig.RetryVisible);
        Assert.Equal(3, Requests()); // nothing is asked for while the prompt waits

        rig.ClickRetry();
        rig.Expect(() => Requests() == 6 && BootRig.RetryVisible, "three more attempts and a second prompt");
        Assert.Empty(rig.Main.ManifestLines);

        content.Server.Faults = FaultSettings.None;
        rig.ClickRetry();
        rig.Expect(() => rig.Main.ManifestLines.Count > 0, "the manifest after the server recovered");
        Assert.False(BootRig.RetryVisible);
        Assert.Equal(7, Requests());
        Assert.Equal("m_1.ab", rig.Main.ManifestLines[0]);
    }
}
