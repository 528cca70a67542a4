using System.Security.Cryptography;
using System.Text;
using Engine;
using Shell.Tests.BootNetwork;

namespace Shell.Tests.Faults;

/// <summary>
/// Downloaded content with its signed file list ("res/manifest_&lt;v&gt;.files"): what the list does
/// not vouch for is refused with a clear error, and nothing of it is opened or run.
/// </summary>
[Collection("shell")]
public sealed class VerifiedContentTests : IDisposable
{
    const string Version = "2.0.0";
    const string ManifestName = "res/manifest_" + Version + ".dat";

    readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly ECDsa otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public VerifiedContentTests() => BuildSettings.ContentPublicKeyPem = key.ExportSubjectPublicKeyInfoPem();

    public void Dispose()
    {
        BuildSettings.ContentPublicKeyPem = "";
        BuildSettings.RequireVerifiedContent = false;
        key.Dispose();
        otherKey.Dispose();
    }

    static byte[] MakeBundle(string text)
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/Data/m.txt", AssetKind.Text, Encoding.UTF8.GetBytes(text));
        return writer.ToArray();
    }

    static readonly byte[] Signed = MakeBundle("the signed bundle");
    static readonly byte[] Other = MakeBundle("another bundle, sound but not the signed one");

    static string ManifestFor(byte[] bundle, string extra = "") =>
        BootRig.PackagedManifest + $"m_1.ab\nAssets/Resources/Data/m.txt\n{bundle.Length}\n0\n\n" + extra;

    byte[] Sidecar(string manifest, ECDsa by, params (string, byte[])[] bundles) =>
        ContentSidecar.Write(Version, Encoding.UTF8.GetBytes(manifest), bundles,
            data => by.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    ServedContent Serve(string manifest, byte[]? sidecar, byte[] bundle)
    {
        var content = new ServedContent().VersionReply(Version + "\ncs").Serve(ManifestName, manifest).Serve("m_1.ab", bundle);
        if (sidecar != null) content.Serve(ContentLayout.SidecarName(Version), sidecar);
        return content;
    }

    [Fact]
    public void Content_that_matches_its_signed_list_starts()
    {
        string manifest = ManifestFor(Signed);
        using var content = Serve(manifest, Sidecar(manifest, key, (BootRig.PackagedBundle, [1]), ("m_1.ab", Signed)), Signed);
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => rig.StartupDone, "the verified start-up");
        Assert.Equal(Signed, File.ReadAllBytes(rig.PersistentPath("m_1.ab")));
        Assert.True(rig.Shell.Logged(LogLevel.Info, "are verified by the signed file list"), rig.LogText());
    }

    public static TheoryData<string> Tampering => new() { "a changed bundle", "an unlisted bundle", "a bad signature", "a changed manifest", "no list, verified content required" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Tampered_content_is_refused_and_nothing_of_it_is_kept(string tampering)
    {
        string manifest = ManifestFor(Signed);
        byte[]? sidecar = Sidecar(manifest, key, (BootRig.PackagedBundle, [1]), ("m_1.ab", Signed));
        byte[] served = Signed;
        string logged;
        switch (tampering)
        {
            case "a changed bundle":
                served = (byte[])Signed.Clone();
                served[^1] ^= 0x01; // one byte changed on the server
                logged = "differs from the signed file list";
                break;
            case "an unlisted bundle":
                manifest = ManifestFor(Signed, "extra_1.ab\nAssets/Resources/Data/x.txt\n10\n3\n\n");
                logged = "which the signed file list does not";
                break;
            case "a bad signature":
                sidecar = Sidecar(manifest, otherKey, (BootRig.PackagedBundle, [1]), ("m_1.ab", Signed));
                logged = "its signature does not match the content key";
                break;
            case "a changed manifest":
                manifest = manifest.Replace($"\n{Signed.Length}\n", $"\n{Signed.Length + 1}\n");
                logged = "is not the one the signed file list names";
                break;
            default:
                sidecar = null;
                BuildSettings.RequireVerifiedContent = true;
                logged = "runs verified content only";
                break;
        }
        using var content = Serve(manifest, sidecar, served);
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, $"the retry prompt for {tampering}");
        Assert.True(rig.Shell.Logged(tampering == "a changed bundle" ? LogLevel.Warning : LogLevel.Error, logged), rig.LogText());
        Assert.False(rig.StartupDone);
        Assert.False(File.Exists(rig.PersistentPath("m_1.ab")), $"{tampering}: the bundle was kept");
        Assert.Empty(Directory.EnumerateFiles(rig.Shell.PersistentData, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Boots on <paramref name="data"/> as the persistent data folder (what earlier starts
    /// left), runs the start-up to its end and takes the folder back out for the next start.</summary>
    static void StartOn(ServedContent content, string data)
    {
        using var rig = new BootRig(development: false, content.BaseUrl);
        Directory.Delete(rig.Shell.PersistentData, recursive: true);
        Directory.Move(data, rig.Shell.PersistentData);
        try
        {
            rig.Boot();
            rig.Expect(() => rig.StartupDone, "the start-up");
        }
        finally
        {
            Directory.Move(rig.Shell.PersistentData, data);
        }
    }

    /// <summary>Changes one byte of <paramref name="file"/>; with <paramref name="keepStamp"/> its size and
    /// last-write time stay as they were, as after a fault of the disk itself.</summary>
    static void Damage(string file, bool keepStamp)
    {
        var stamp = File.GetLastWriteTimeUtc(file);
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(file, bytes);
        File.SetLastWriteTimeUtc(file, keepStamp ? stamp : stamp.AddSeconds(-10));
    }

    [Fact]
    public void A_bundle_in_the_persistent_folder_is_checked_once_per_content_version_and_again_when_its_file_changed()
    {
        string manifest = ManifestFor(Signed);
        using var content = Serve(manifest, Sidecar(manifest, key, (BootRig.PackagedBundle, [1]), ("m_1.ab", Signed)), Signed);
        string data = Directory.CreateTempSubdirectory("checked-once-").FullName;
        string bundle = Path.Combine(data, "m_1.ab");
        try
        {
            StartOn(content, data);
            Assert.Equal(1, content.Server.RequestCount("m_1.ab"));

            // Same version, the file as it was checked (size and time): it is not hashed again, so even
            // a change the disk made without touching its time goes unseen and nothing is fetched.
            Damage(bundle, keepStamp: true);
            StartOn(content, data);
            Assert.Equal(1, content.Server.RequestCount("m_1.ab"));

            // A new content version checks it again: the damage is found, the copy deleted and fetched again.
            const string next = "2.0.1";
            content.VersionReply(next + "\ncs").Serve("res/manifest_" + next + ".dat", manifest)
                .Serve(ContentLayout.SidecarName(next), ContentSidecar.Write(next, Encoding.UTF8.GetBytes(manifest),
                    [(BootRig.PackagedBundle, [1]), ("m_1.ab", Signed)], data => key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
            StartOn(content, data);
            Assert.Equal(2, content.Server.RequestCount("m_1.ab"));
            Assert.Equal(Signed, File.ReadAllBytes(bundle));

            // Within that version, a file whose time changed is checked again before its first use.
            Damage(bundle, keepStamp: false);
            StartOn(content, data);
            Assert.Equal(3, content.Server.RequestCount("m_1.ab"));
            Assert.Equal(Signed, File.ReadAllBytes(bundle));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_copy_in_the_persistent_folder_that_is_not_the_signed_bundle_is_deleted_and_fetched_again()
    {
        string manifest = ManifestFor(Signed);
        using var content = Serve(manifest, Sidecar(manifest, key, (BootRig.PackagedBundle, [1]), ("m_1.ab", Signed)), Signed);
        using var rig = new BootRig(development: false, content.BaseUrl);
        File.WriteAllBytes(rig.PersistentPath("m_1.ab"), Other); // opens fine, but is not what was signed
        rig.Boot();

        rig.Expect(() => rig.StartupDone, "the start-up");
        Assert.Equal(1, content.Server.RequestCount("m_1.ab"));
        Assert.Equal(Signed, File.ReadAllBytes(rig.PersistentPath("m_1.ab")));
    }
}
