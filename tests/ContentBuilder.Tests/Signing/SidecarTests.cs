using ContentBuilder.Tests.Support;
using Engine;

namespace ContentBuilder.Tests.Signing;

/// <summary>The signed file list the builder writes beside each manifest, read as the player reads it.</summary>
public sealed class SidecarTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_build_writes_a_signed_list_of_the_manifest_and_every_bundle_that_the_public_key_checks()
    {
        string root = folder["root"], keyPath = folder["keys/dev-private.pem"];
        BuilderRun.Of(TestContent.BuildArgs("1.0.0", root, keyPath)).Succeeded();
        string publicKey = File.ReadAllText(SigningKey.PublicKeyPathFor(keyPath));
        byte[] sidecar = File.ReadAllBytes(Path.Combine(root, ContentLayout.SidecarName("1.0.0")));
        byte[] manifest = File.ReadAllBytes(Path.Combine(root, ContentLayout.ManifestName("1.0.0")));
        var records = ContentManifest.Parse(File.ReadAllText(Path.Combine(root, ContentLayout.ManifestName("1.0.0"))), "manifest");

        Assert.True(ContentSidecar.TryRead(sidecar, publicKey, out var list, out string? error), error);
        Assert.Equal("1.0.0", list!.Version);
        Assert.Null(list.CheckManifest(manifest, records.Select(r => r.BundleFile)));
        Assert.Equal(records.Select(r => r.BundleFile).Order(), list.Bundles.Keys.Order());
        foreach (var r in records) Assert.Null(list.CheckFile(r.BundleFile, Path.Combine(root, r.BundleFile)));

        // One byte changed anywhere in the list breaks its signature.
        var tampered = (byte[])sidecar.Clone();
        tampered[40] ^= 0x01;
        Assert.False(ContentSidecar.TryRead(tampered, publicKey, out _, out error));
        Assert.NotNull(error);
    }
}
