using ContentServer;
using Engine;
using Engine.UI;
using Shell.Tests.BootNetwork;
using Shell.Tests.Support;

namespace Shell.Tests.Faults;

/// <summary>
/// A full or read-only persistent data folder (a real tmpfs over it): the shell says so in the log
/// and on the retry prompt, with a text of its own instead of "check your network", keeps the
/// earlier files, and goes on once there is room; a release build whose package holds everything
/// starts even though nothing can be written.
/// </summary>
[Collection("shell")]
public sealed class StorageFaultTests
{
    const string Version = "2.0.0";
    const string ManifestName = "res/manifest_" + Version + ".dat";

    static byte[] BigBundle()
    {
        var payload = new byte[600_000];
        new Random(3).NextBytes(payload);
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/Data/big.bin", AssetKind.Bytes, payload, compress: false);
        return writer.ToArray();
    }

    static string ErrorText => GameObject.Find("LoadingCanvas")!.transform.Find("Loading/TextError")!.GetComponent<Text>()!.text;

    static string StorageText => GameObject.Find("Loading")!.GetComponent<Loading>()!.GetStrForTests(Loading.STORAGE_TEXT);

    [StorageFact]
    public void A_full_disk_is_said_in_the_log_and_on_the_prompt_and_the_retry_after_freeing_space_completes()
    {
        var big = BigBundle();
        string manifest = BootRig.PackagedManifest + $"big_1.ab\nAssets/Resources/Data/big.bin\n{big.Length}\n0\n\n";
        using var content = new ServedContent().VersionReply(Version + "\ncs").Serve(ManifestName, manifest).Serve("big_1.ab", big);
        using var rig = new BootRig(development: false, content.BaseUrl);
        using var disk = SmallDisk.Mount(rig.Shell.PersistentData, 256);
        rig.Boot();

        rig.Expect(() => BootRig.RetryVisible, "the retry prompt after the bundle could not be written");
        Assert.True(rig.Shell.Logged(LogLevel.Error, "not enough space on the disk"), rig.LogText());
        Assert.Equal(StorageText, ErrorText);
        Assert.DoesNotContain("network", ErrorText);
        Assert.Equal(3, content.Server.RequestCount("big_1.ab"));
        Assert.False(File.Exists(rig.PersistentPath("big_1.ab")));
        Assert.Empty(Directory.EnumerateFiles(rig.Shell.PersistentData, "*.tmp", SearchOption.AllDirectories));

        disk.Grow(4096);
        rig.ClickRetry();
        rig.Expect(() => rig.StartupDone, "the start-up once there is room");
        Assert.Equal(big, File.ReadAllBytes(rig.PersistentPath("big_1.ab")));
    }

    [StorageFact]
    public void A_read_only_data_folder_does_not_stop_a_release_build_whose_package_holds_everything()
    {
        using var content = new ServedContent().VersionReply(BootRig.PackagedVersion + "\ncs")
            .Serve("res/manifest_" + BootRig.PackagedVersion + ".dat", BootRig.PackagedManifest);
        using var rig = new BootRig(development: false, content.BaseUrl);
        using var disk = SmallDisk.Mount(rig.Shell.PersistentData, 256);
        disk.MakeReadOnly();
        rig.Boot();
        Settings.SetInt("SETTING_BGMUSIC", 0); // written at the end of the frame: must not stop the frame loop

        rig.Expect(() => rig.StartupDone, "the start-up on the packaged bundles");
        Assert.False(BootRig.RetryVisible);
        Assert.True(rig.Shell.Logged(LogLevel.Error, "is not writable"), rig.LogText());
        Assert.True(rig.Shell.Logged(LogLevel.Error, "SETTINGS: the settings cannot be saved"), rig.LogText());
    }
}
