/*
 * Covers the normal life of a bundle: BundleWriter builds it, Bundle opens it from a file, assets
 * are looked up and read by name, and Unload ends its use. After Unload, reading and registering
 * objects must fail with clear errors. Files go into a temporary folder created for each test case
 * and deleted by Dispose, so bundles are unloaded before a test returns. The asset set comes from
 * BundleFixture, whose entries include an empty payload and a non-ASCII name.
 */
namespace Engine.Tests.Bundles;

public sealed class BundleTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("bundle");

    public void Dispose() => dir.Delete(recursive: true);

    string WriteBundle(byte[] bytes, string name = "test.ab")
    {
        string path = Path.Combine(dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Round_trip_keeps_names_order_kinds_and_bytes()
    {
        // The "out" folder doesn't exist yet, so this also requires Write to create missing parent
        // folders.
        string path = Path.Combine(dir.FullName, "out", "round.ab");
        var writer = new BundleWriter();
        foreach (var (name, kind, bytes, compress) in BundleFixture.Assets) writer.Add(name, kind, bytes, compress);
        writer.Write(path);

        var bundle = Bundle.LoadFromFile(path);
        Assert.Equal(BundleFixture.Assets.Select(a => a.Name), bundle.AssetNames);
        foreach (var (name, kind, bytes, _) in BundleFixture.Assets)
        {
            Assert.True(bundle.Contains(name));
            Assert.Equal(kind, bundle.GetAssetInfo(name)!.Kind);
            Assert.Equal(bytes.Length, bundle.GetAssetInfo(name)!.Length);
            Assert.Equal(bytes, bundle.LoadAssetBytes(name));
        }
        // Names are case-sensitive: the bundle holds dll.bytes, not DLL.bytes.
        Assert.False(bundle.Contains("Assets/Resources/DLL.bytes"));
        Assert.Null(bundle.GetAssetInfo("missing"));
        bundle.Unload(false);
    }

    [Fact]
    public void Compression_is_used_only_when_asked_and_when_it_helps()
    {
        var bundle = Bundle.LoadFromFile(WriteBundle(BundleFixture.Build()));
        // The fixture didn't ask for compression here. The text did, and its 900 repetitive bytes
        // shrink; the empty asset also asked, but nothing can be smaller than zero bytes, so it
        // stays raw.
        Assert.False(bundle.GetAssetInfo("Assets/Resources/dll.bytes")!.IsCompressed);
        var text = bundle.GetAssetInfo("Assets/Resources/ui/texts.txt")!;
        Assert.True(text.IsCompressed);
        Assert.True(text.StoredLength < text.Length);
        Assert.False(bundle.GetAssetInfo("Assets/Resources/empty.bytes")!.IsCompressed);

        // Random bytes have no repetition to exploit, so the writer must fall back to storing them
        // raw.
        var random = new byte[5000];
        new Random(1).NextBytes(random);
        var writer = new BundleWriter();
        writer.Add("noise", AssetKind.Bytes, random);
        var noise = Bundle.LoadFromFile(WriteBundle(writer.ToArray(), "noise.ab"));
        Assert.False(noise.GetAssetInfo("noise")!.IsCompressed);
        Assert.Equal(random, noise.LoadAssetBytes("noise"));
        bundle.Unload(false);
        noise.Unload(false);
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes()
    {
        // Two separate writers are compared, so a timestamp or random value in the format would
        // break this.
        Assert.Equal(BundleFixture.Build(), BundleFixture.Build());
    }

    [Fact]
    public void Writer_refuses_duplicate_and_empty_names()
    {
        var writer = new BundleWriter();
        writer.Add("a", AssetKind.Bytes, [1]);
        // The name alone decides: a different kind and different bytes don't make it a new asset.
        Assert.Contains("already", Assert.Throws<ArgumentException>(() => writer.Add("a", AssetKind.Text, [2])).Message);
        Assert.Throws<ArgumentException>(() => writer.Add("", AssetKind.Bytes, [1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Add("b", (AssetKind)99, [1]));
        // The three refused calls must leave nothing behind in the writer.
        Assert.Equal(1, writer.Count);
    }

    [Fact]
    public void Unknown_asset_and_unloaded_bundle_give_clear_errors()
    {
        string path = WriteBundle(BundleFixture.Build());
        var bundle = Bundle.LoadFromFile(path);
        var missing = Assert.Throws<KeyNotFoundException>(() => bundle.LoadAssetBytes("Assets/Resources/nope.bytes"));
        Assert.Contains(path, missing.Message);
        Assert.Contains("nope.bytes", missing.Message);

        bundle.Unload(true);
        Assert.False(bundle.IsLoaded);
        Assert.Contains("unloaded", Assert.Throws<InvalidOperationException>(() => bundle.LoadAssetBytes("Assets/Resources/dll.bytes")).Message);
        // The Try form reports the unloaded state through its result and error text where
        // LoadAssetBytes throws.
        Assert.False(bundle.TryLoadAssetBytes("Assets/Resources/dll.bytes", out _, out var error));
        Assert.Contains("unloaded", error);
        // A second Unload must be harmless.
        bundle.Unload(true);
    }

    sealed class Tracked : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_releases_taken_objects_only_when_asked(bool unloadAll)
    {
        var bundle = Bundle.LoadFromFile(WriteBundle(BundleFixture.Build()));
        var disposable = new Tracked();
        var released = new List<object>();
        var sprite = new object();
        // Without a callback, releasing means disposing the object; with one, the callback
        // receives it. LoadedObjects keeps the order of registration.
        bundle.RegisterLoadedObject(disposable);
        bundle.RegisterLoadedObject(sprite, released.Add);
        Assert.Equal([disposable, sprite], bundle.LoadedObjects);

        bundle.Unload(unloadAll);

        // With true, the first object is disposed and the second reaches the callback. With false
        // neither happens and the objects stay usable, yet the bundle forgets them in both cases.
        Assert.Equal(unloadAll, disposable.Disposed);
        Assert.Equal(unloadAll ? [sprite] : [], released);
        Assert.Empty(bundle.LoadedObjects);
        Assert.Throws<InvalidOperationException>(() => bundle.RegisterLoadedObject(new object()));
    }

    [Fact]
    public void The_file_can_be_replaced_while_open()
    {
        // A new download is renamed over an open bundle's file; the open bundle keeps reading the old one.
        string path = WriteBundle(BundleFixture.Build());
        var bundle = Bundle.LoadFromFile(path);
        // The three new bytes aren't a valid bundle, so getting the 700 original bytes back proves
        // that the load doesn't go to the new file.
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(BundleFixture.Assets[0].Bytes, bundle.LoadAssetBytes(BundleFixture.Assets[0].Name));
        bundle.Unload(false);
    }

    [Fact]
    public void A_missing_file_fails_to_open_through_the_try_form_with_its_name()
    {
        string path = Path.Combine(dir.FullName, "absent.ab");
        // A missing file isn't a format error: the throwing form gives FileNotFoundException,
        // which the Try form must turn into false, a null bundle and a message.
        Assert.Throws<FileNotFoundException>(() => Bundle.LoadFromFile(path));
        Assert.False(Bundle.TryLoadFromFile(path, out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains("absent.ab", error);
    }
}
