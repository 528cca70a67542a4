/*
 * Drives ResManager in bundle mode: which bundles a load waits for, what its handle reports, and
 * what comes back when files are present, missing or damaged. A typical test puts bundles in the
 * persistent folder with Place or on the rig's server with Serve, passes a manifest to
 * PrepareForAb, starts a load and steps the rig until the handle stops loading. ResManager is
 * static, so the tests act on shared state, and the xunit collection keeps them from running in
 * parallel with the other tests of that collection. Deps holds the zero-based position of a
 * manifest record, so the order of the Rec entries matters.
 */
using ContentServer;
using Engine;
using static Shell.Tests.Resources.ResourcesRig;

namespace Shell.Tests.Resources;

/// <summary>The start-up set, load progress, synchronous and asynchronous loads, and unloading.</summary>
[Collection("shell")]
public sealed class AssetLoadingTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so each test gets its own rig and
    /// Dispose ends it afterwards.
    /// </summary>
    readonly ResourcesRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Paths go through Asset, so a test can write "ui/title.txt", the same form it later passes to
    /// Load, while the manifest carries the full "Assets/Resources/" path.
    /// </summary>
    static byte[] TextBundle(params (string Path, string Text)[] assets) =>
        Bundle(assets.Select(a => (Asset(a.Path), AssetKind.Text, a.Text)).ToArray());

    // ---------------------------------------------------------------- The start-up set

    [Fact]
    public void With_every_start_up_bundle_present_the_handle_is_done_at_once_with_true()
    {
        // Three ways for a bundle not to need a download at start-up: have.ab lies in the
        // persistent folder, packaged.ab is named in the packaged list, and later.ab has level 3,
        // which keeps it out of the start-up set.
        Place(rig.PersistentData, "have.ab", TextBundle(("have.txt", "x")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(
            new Rec("packaged.ab", "Assets/Resources/p.txt"),
            new Rec("have.ab", "Assets/Resources/have.txt"),
            new Rec("later.ab", "Assets/Resources/later.txt", Level: "3")), ["packaged.ab"]);

        var handle = ResManager.LoadAbForGame();

        // No step of the rig comes before these checks, so the result must be set inside
        // LoadAbForGame itself.
        Assert.False(handle.isLoading);
        Assert.Equal(true, handle.obj);
        Assert.Empty(handle.resItemList!);
        Assert.Empty(ResManager.DownloadItems);
    }

    /// <summary>
    /// A failed download does not stop the others: a.ab and c.ab are kept, and only b.ab, which the
    /// server does not have yet, makes the result false.
    /// </summary>
    [Fact]
    public void One_failing_download_of_three_gives_false_and_a_second_call_asks_only_for_the_missing_one()
    {
        rig.Serve("a.ab", TextBundle(("a.txt", "a")));
        rig.Serve("c.ab", TextBundle(("c.txt", "c")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(
            new Rec("a.ab", "Assets/Resources/a.txt", Size: "100"),
            new Rec("b.ab", "Assets/Resources/b.txt", Size: "300"),
            new Rec("c.ab", "Assets/Resources/c.txt", Size: "100"),
            new Rec("ondemand.ab", "Assets/Resources/d.txt", Level: "3")), []);

        var handle = ResManager.LoadAbForGame();
        Assert.True(handle.isLoading);
        // The list follows the manifest order and leaves out ondemand.ab because of its level 3.
        Assert.Equal(["a.ab", "b.ab", "c.ab"], handle.resItemList!.Select(e => e.abFileName));

        Assert.True(rig.StepUntil(() => !handle.isLoading));
        Assert.Equal(false, handle.obj);
        handle.UpdateProgress();
        // The manifest sizes are the weights: 100 + 100 have arrived out of 100 + 300 + 100, so
        // 200 / 500 = 0.4. The failed bundle adds nothing to the loaded bytes but stays in the
        // total.
        Assert.Equal((200f, 500f, 0.4f), (handle.bytesLoaded, handle.bytesTotal, handle.progress));
        Assert.True(ResManager.GetResItem("a.txt")!.abFileExists);
        Assert.True(ResManager.GetResItem("b.txt")!.isDownloadError);

        // The error flag left on b.ab must not block a new attempt, so the second call lists it
        // again now that the server can deliver it.
        rig.Serve("b.ab", TextBundle(("b.txt", "b")));
        var again = ResManager.LoadAbForGame();
        Assert.Equal(["b.ab"], again.resItemList!.Select(e => e.abFileName));
        Assert.True(rig.StepUntil(() => !again.isLoading));
        Assert.Equal(true, again.obj);
        Assert.Equal(1f, again.UpdateProgress().progress);
        // Still one request after both calls: a bundle that arrived the first time is not fetched
        // again.
        Assert.Equal(1, rig.Server.RequestCount("a.ab"));
    }

    [Fact]
    public void Progress_weights_a_running_download_by_its_size()
    {
        // The body of slow.ab goes out in 8 KB chunks with 30 ms between them, which leaves time
        // to see the download half done.
        rig.Server.Faults = new FaultSettings { SlowBodyRate = 1, SlowBodyChunkBytes = 8 * 1024, SlowBodyChunkDelayMs = 30, AppliesTo = n => n == "slow.ab" };
        var payload = new byte[80 * 1024];
        // Random bytes hardly compress, so the body stays at about 80 KB or more, that is some ten
        // chunks; a compressible payload could arrive in one step. The fixed seed makes each run
        // the same.
        new Random(3).NextBytes(payload);
        rig.Serve("slow.ab", Bundle((Asset("slow.bin"), AssetKind.Bytes, Convert.ToBase64String(payload))));
        Place(rig.PersistentData, "done.ab", TextBundle(("done.txt", "d")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(
            new Rec("done.ab", "Assets/Resources/done.txt", Size: "1000"),
            new Rec("slow.ab", "Assets/Resources/slow.bin", Size: "1000")), []);
        var handle = ResManager.LoadAsync<byte[]>("slow.bin", null, 0);

        var seen = new List<float>();
        // The sample is taken before the loading check, so the last value, read when the load has
        // ended, is in the list too.
        Assert.True(rig.StepUntil(() => { seen.Add(handle.UpdateProgress().progress); return !handle.isLoading; }));

        Assert.Contains(seen, p => p > 0f && p < 1f);
        // Equal to its own sorted copy means that progress never went backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.NotNull(handle.obj);
    }

    /// <summary>
    /// A null list means there is nothing to wait for. UpdateProgress then reports 1 of 1, so a
    /// progress bar ends full without a division by zero, but the fields stay at 0 until it is
    /// called.
    /// </summary>
    [Fact]
    public void A_handle_without_a_list_reads_zero_until_updated_and_then_one_of_one()
    {
        var handle = new ResAsyncResult(null);
        Assert.False(handle.isLoading);
        Assert.Equal(0f, handle.progress);
        Assert.Same(handle, handle.UpdateProgress());
        Assert.Equal((1f, 1f, 1f), (handle.bytesLoaded, handle.bytesTotal, handle.progress));
        Assert.Same(handle, handle.SetObj("done"));
        Assert.Equal("done", handle.obj);
    }

    // ---------------------------------------------------------------- Loading assets

    [Fact]
    public void LoadAsync_with_everything_present_calls_the_handler_before_returning_and_opens_dependencies_first()
    {
        Place(rig.PersistentData, "dep.ab", TextBundle(("shared.txt", "shared")));
        Place(rig.PersistentData, "main.ab", TextBundle(("ui/title.txt", "Title")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(
            new Rec("dep.ab", "Assets/Resources/shared.txt"),
            new Rec("main.ab", "Assets/Resources/ui/title.txt", Deps: "0")), []);
        object? got = null;

        // Nothing has to be downloaded, so the handler runs inside this call; got is checked below
        // without stepping the rig.
        var handle = ResManager.LoadAsync<TextAsset>("ui/title.txt", r => got = r, 0);

        var asset = Assert.IsType<TextAsset>(got);
        Assert.Equal("Title", asset.text);
        Assert.Same(asset, handle.obj);
        Assert.False(handle.isLoading);
        // Null here, whereas LoadAbForGame gives an empty list when nothing is missing; code
        // reading the list must cope with both.
        Assert.Null(handle.resItemList);
        // Nobody asked for shared.txt, yet its bundle is open, because main.ab names record 0 as
        // its dependency.
        Assert.NotNull(ResManager.GetResItem("shared.txt")!.assetBundle);
        Assert.Same(asset, ResManager.Load<TextAsset>("ui/title.txt"));
    }

    /// <summary>
    /// Both bundles have level 3, so this load alone brings them in, with the dependency listed
    /// before the bundle that needs it.
    /// </summary>
    [Fact]
    public void LoadAsync_downloads_what_is_missing_and_then_gives_the_asset_to_the_handle_and_handler()
    {
        rig.Serve("dep.ab", TextBundle(("dep.txt", "dep")));
        rig.Serve("songs/main.ab", TextBundle(("song.txt", "la la")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(
            new Rec("dep.ab", "Assets/Resources/dep.txt", Level: "3"),
            new Rec("songs/main.ab", "Assets/Resources/song.txt", Level: "3", Deps: "0")), []);
        object? got = null;
        int calls = 0;

        var handle = ResManager.LoadAsync<string>("song.txt", r => { got = r; calls++; }, 4);

        Assert.True(handle.isLoading);
        Assert.Equal(["dep.ab", "songs/main.ab"], handle.resItemList!.Select(e => e.abFileName));
        Assert.Equal(0f, handle.progress);
        // The timeout argument applies to the requested bundle only; the dependency is queued with
        // 0.
        Assert.Equal(4, ResManager.DownloadItems.Single(i => i.url.EndsWith("main.ab")).timeout);
        Assert.Equal(0, ResManager.DownloadItems.Single(i => i.url.EndsWith("dep.ab")).timeout);
        Assert.True(rig.StepUntil(() => !handle.isLoading));

        Assert.Equal("la la", got);
        Assert.Equal("la la", handle.obj);
        Assert.Equal(1, calls);
        // The bundle name contains a folder, so the download must also create "songs" below the
        // persistent folder.
        Assert.True(File.Exists(Path.Combine(rig.PersistentData, "songs/main.ab")));
    }

    /// <summary>
    /// The handler is still called exactly once, with null, so a caller waiting for it is not left
    /// hanging. The bundle that did arrive stays on disk for a later load.
    /// </summary>
    [Fact]
    public void LoadAsync_gives_null_when_a_dependency_fails_even_though_its_own_bundle_arrived()
    {
        rig.Serve("own.ab", TextBundle(("own.txt", "own")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(
            new Rec("missing-dep.ab", "Assets/Resources/dep.txt", Level: "3"),
            new Rec("own.ab", "Assets/Resources/own.txt", Level: "3", Deps: "0")), []);
        var calls = new List<object?>();

        var handle = ResManager.LoadAsync<string>("own.txt", calls.Add, 0);
        Assert.True(rig.StepUntil(() => !handle.isLoading));

        Assert.Equal([null], calls);
        Assert.Null(handle.obj);
        Assert.True(ResManager.GetResItem("own.txt")!.abFileExists);
    }

    /// <summary>
    /// The lookup in the built-in resources ignores the extension: the file is hello.txt, but
    /// hello.json and hello.png both find it.
    /// </summary>
    [Fact]
    public void An_asset_the_catalogue_does_not_list_comes_from_the_built_in_resources_also_in_bundle_mode()
    {
        Place(Path.Combine(rig.AppData, "Resources"), "Texts/hello.txt", "hi there"u8.ToArray());
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("a.ab", "Assets/Resources/a.txt")), []);
        object? got = null;

        var handle = ResManager.LoadAsync<string>("Texts/hello.json", r => got = r, 0);

        Assert.Equal("hi there", got);
        Assert.Equal("hi there", handle.obj);
        Assert.Equal("hi there", ResManager.Load<TextAsset>("Texts/hello.png")!.text);
        Assert.Null(ResManager.Load<string>("Texts/absent.txt"));
    }

    [Fact]
    public void Load_of_a_bundle_not_downloaded_logs_the_error_and_gives_null_then_works_once_it_is_there()
    {
        // One record lists two assets separated by a comma, so both paths lead to the same bundle.
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("late.ab", "Assets/Resources/late.txt,Assets/Resources/other.txt")), []);
        var entry = ResManager.GetResItem("late.txt")!;

        // Load is synchronous and starts no download. The failure leaves assetBundle null, so the
        // same call succeeds below once the file is in place.
        Assert.Null(ResManager.Load<string>("late.txt"));
        Assert.True(rig.Logged(LogLevel.Error, "assetBundle加载异常:" + entry.abFile));
        Assert.Null(entry.assetBundle);

        Place(rig.PersistentData, "late.ab", TextBundle(("late.txt", "now")));
        Assert.Equal("now", ResManager.Load<string>("late.txt"));
        // Listed by the catalogue but not in the bundle: null without a message of its own.
        int errors = rig.Shell.LogLines.Count(l => l.Level == LogLevel.Error);
        Assert.Null(ResManager.Load<string>("other.txt"));
        Assert.Equal(errors, rig.Shell.LogLines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Each function returns a new array. The flipped case clones first, because the test later
    /// serves the undamaged bytes, and XOR with 0xFF is certain to change the byte.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated to half", b => b[..(b.Length / 2)] },
        { "truncated in the header", b => b[..20] },
        { "table byte flipped", b => { var c = (byte[])b.Clone(); c[60] ^= 0xFF; return c; } },
        { "not a bundle", b => "<html>502 Bad Gateway</html>"u8.ToArray() },
        { "empty", b => [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bundle_fails_to_open_with_the_error_log_is_deleted_and_fetched_again(string damage, Func<byte[], byte[]> spoil)
    {
        var good = TextBundle(("story.txt", new string('s', 400)));
        string file = Place(rig.PersistentData, "story.ab", spoil(good));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("story.ab", "Assets/Resources/story.txt")), []);
        var entry = ResManager.GetResItem("story.txt")!;
        // Presence is judged by the file alone, even when it is empty; the damage only shows when
        // the bundle is opened.
        Assert.True(entry.abFileExists);

        Assert.Null(ResManager.Load<string>("story.txt"));
        Assert.True(rig.Logged(LogLevel.Error, "assetBundle加载异常:" + ResManager.GetPersistentPath("story.ab")), damage);
        // Never kept as present: the file is gone, and the next load fetches the bundle again.
        Assert.False(File.Exists(file), damage);
        // The flag has to be cleared along with the file, otherwise the LoadAsync below would try
        // to open the bundle instead of downloading it.
        Assert.False(entry.abFileExists);

        rig.Serve("story.ab", good);
        object? got = null;
        ResManager.LoadAsync<string>("story.txt", r => got = r, 0);
        // Waits for a non-null result, so a load that ends with null fails here, with the damage
        // named in the message.
        Assert.True(rig.StepUntil(() => got != null), damage);
        Assert.Equal(new string('s', 400), got);
        Assert.Equal(1, rig.Server.RequestCount("story.ab"));
    }

    /// <summary>
    /// The changed byte lies ten from the end, and the error expected is about reading the asset,
    /// not the opening error of the damaged bundles above.
    /// </summary>
    [Fact]
    public void A_damaged_asset_payload_gives_null_with_an_error()
    {
        var bytes = TextBundle(("a.txt", new string('a', 2000)));
        bytes[^10] ^= 0x55;
        Place(rig.PersistentData, "payload.ab", bytes);
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("payload.ab", "Assets/Resources/a.txt")), []);

        Assert.Null(ResManager.Load<string>("a.txt"));
        Assert.True(rig.Logged(LogLevel.Error, "cannot be read"));
    }

    // ---------------------------------------------------------------- Unloading

    [Fact]
    public void Unloading_a_bundle_that_is_not_open_does_nothing()
    {
        Place(rig.PersistentData, "u.ab", TextBundle(("u.txt", "u")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("u.ab", "Assets/Resources/u.txt")), []);
        // Neither a listed asset whose bundle is closed nor a path the catalogue does not know may
        // throw, and the bundle must still load afterwards.
        ResManager.UnloadByAsset("u.txt", true);
        ResManager.UnloadByAsset("not/listed.txt", true);
        Assert.Null(ResManager.GetResItem("u.txt")!.assetBundle);
        Assert.Equal("u", ResManager.Load<string>("u.txt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_keeps_its_dependencies_and_releases_taken_assets_only_when_asked(bool all)
    {
        Place(rig.PersistentData, "dep.ab", TextBundle(("dep.txt", "d")));
        Place(rig.PersistentData, "u.ab", TextBundle(("u.txt", "payload")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(
            new Rec("dep.ab", "Assets/Resources/dep.txt"),
            new Rec("u.ab", "Assets/Resources/u.txt", Deps: "0")), []);
        // This load opens both u.ab and its dependency dep.ab; the unload below closes only the
        // first.
        var asset = ResManager.Load<TextAsset>("u.txt")!;
        var bundle = ResManager.GetResItem("u.txt")!.assetBundle!;

        ResManager.UnloadByAsset("u.txt", all);

        Assert.Null(ResManager.GetResItem("u.txt")!.assetBundle);
        Assert.False(bundle.IsLoaded);
        Assert.NotNull(ResManager.GetResItem("dep.txt")!.assetBundle);
        // With true, the asset already handed out is released and its text becomes empty; with
        // false, the caller's copy stays usable after the bundle has closed.
        Assert.Equal(all, asset.isReleased);
        Assert.Equal(all ? "" : "payload", asset.text);
        var again = ResManager.Load<TextAsset>("u.txt")!;
        // The cached asset is forgotten in both cases, so loading again opens the bundle anew and
        // creates a new object.
        Assert.NotSame(asset, again);
        Assert.Equal("payload", again.text);
    }
}
