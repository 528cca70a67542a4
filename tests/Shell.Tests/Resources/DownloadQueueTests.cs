/*
 * Exercises ResManager's download queue with real requests to a local content server, whose fault
 * settings add latency, errors, dropped connections or slow bodies. Download and DownloadResItem
 * only put work in the queue; requests start, finish and call their handlers while the rig steps
 * frames, so a test queues first, then steps until a handler has recorded something. Fault
 * settings are set before the requests they should affect. The tests check request counts, the
 * files written and the flags on catalogue entries.
 */
using ContentServer;
using Engine;
using static Shell.Tests.Resources.ResourcesRig;

namespace Shell.Tests.Resources;

/// <summary>The download queue against the development content server on 127.0.0.1.</summary>
[Collection("shell")]
public sealed class DownloadQueueTests : IDisposable
{
    readonly ResourcesRig rig = new();

    public void Dispose() => rig.Dispose();

    static IReadOnlyList<DownloadItem> Queue => ResManager.DownloadItems;

    /// <summary>
    /// Takes the first match, since after an abort several items can be queued for the same
    /// address.
    /// </summary>
    static DownloadItem QueuedFor(string url) => Queue.First(i => i.url == url);

    /// <summary>
    /// The seed makes the bytes repeatable from run to run, and random content keeps truncated or
    /// mixed-up files from comparing equal by chance.
    /// </summary>
    static byte[] Payload(int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A real bundle of about <paramref name="size"/> bytes: catalogue bundles are checked
    /// before they are taken for present, so they must be bundles.</summary>
    static byte[] PayloadBundle(int size, int seed = 1)
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/payload.bin", AssetKind.Bytes, Payload(size, seed));
        return writer.ToArray();
    }

    // ---------------------------------------------------------------- Sharing one request

    [Fact]
    public void Two_files_for_one_url_share_one_request_and_each_file_is_written_before_its_own_handlers()
    {
        var body = rig.Serve("song.ab", Payload(70_000));
        // Neither a nor b/c exists yet, so the queue has to create the folders as well as the
        // files.
        string first = Path.Combine(rig.PersistentData, "a/song.ab"), second = Path.Combine(rig.PersistentData, "b/c/song.ab");
        var seen = new List<string>();
        ResManager.Download(rig.Url("song.ab"), first, r => seen.Add($"first:{File.Exists(first)}:{File.Exists(second)}"), 0);
        ResManager.Download(rig.Url("song.ab"), second, r => seen.Add($"second:{File.Exists(second)}"), 0);
        ResManager.Download(rig.Url("song.ab"), first, r => seen.Add("first again"), 0);
        // Three calls, two target files and one address still make a single queue item.
        Assert.Single(Queue);

        Assert.True(rig.StepUntil(() => seen.Count == 3));

        // Handlers are grouped by target file, not run in the order of the calls: "first again"
        // was added last but runs before "second". When the first handler runs, the second file is
        // not there yet, hence "first:True:False".
        Assert.Equal(["first:True:False", "first again", "second:True"], seen);
        Assert.Equal(body, File.ReadAllBytes(first));
        Assert.Equal(body, File.ReadAllBytes(second));
        Assert.Equal(1, rig.Server.RequestCount("song.ab"));
        Assert.Empty(Queue);
    }

    [Fact]
    public void Without_a_target_nothing_is_written_and_the_handler_reads_the_bytes_from_the_request()
    {
        var body = rig.Serve("notes.txt", "line one\nline two"u8.ToArray());
        WebRequest? got = null;
        ResManager.Download(rig.Url("notes.txt"), null, r => got = (WebRequest)r!, -1);

        Assert.True(rig.StepUntil(() => got != null));

        Assert.Equal(body, got!.Data);
        Assert.Equal("line one\nline two", got.Text);
        Assert.Null(got.DownloadedFile);
        // Any entry besides the settings file would be a body or a temporary file written without
        // a target having been asked for.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(rig.PersistentData), p => !p.EndsWith("settings.json"));
    }

    [Fact]
    public void A_handler_asking_for_the_bytes_of_a_written_file_reads_them_from_that_file()
    {
        var body = rig.Serve("res/manifest_1.3.0.dat", "a.ab\r\nx\r\n"u8.ToArray());
        string target = ResManager.GetPersistentPath("res/manifest_1.3.0.dat");
        // Place creates the folder and an empty file, which is then filled with old text. The
        // download must replace that text, and Data must not return it.
        File.WriteAllText(Place(rig.PersistentData, "res/manifest_1.3.0.dat", []), "left by an earlier start");
        WebRequest? got = null;
        ResManager.Download(rig.Url("res/manifest_1.3.0.dat"), target, r => got = (WebRequest)r!, -1);

        Assert.True(rig.StepUntil(() => got != null));

        Assert.Equal(Path.GetFullPath(target), Path.GetFullPath(got!.DownloadedFile!));
        Assert.Equal(body, got.Data);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    // ---------------------------------------------------------------- Attempts and failures

    [Fact]
    public void A_url_that_always_fails_is_asked_three_times_and_its_handlers_once_each_with_null()
    {
        rig.Server.Faults = new FaultSettings { ErrorRate = 1 };
        rig.Serve("broken.ab", [1, 2, 3]);
        string target = Path.Combine(rig.PersistentData, "broken.ab");
        // Each handler notes how many requests the server has seen by then, so (null, 3) twice
        // proves that both handlers waited for the third and last attempt.
        var calls = new List<(object? Result, int RequestsSeen)>();
        ResManager.Download(rig.Url("broken.ab"), target, r => calls.Add((r, rig.Server.RequestCount("broken.ab"))), 0);
        ResManager.Download(rig.Url("broken.ab"), null, r => calls.Add((r, rig.Server.RequestCount("broken.ab"))), 0);

        Assert.True(rig.StepUntil(() => calls.Count == 2));
        // Thirty more frames give a fourth request or a second round of handler calls the chance
        // to show up.
        rig.Step(30);

        Assert.Equal([(null, 3), (null, 3)], calls);
        Assert.Equal(3, rig.Server.RequestCount("broken.ab"));
        Assert.False(File.Exists(target));
        Assert.Empty(Queue);
    }

    [Fact]
    public void A_failed_handler_reads_isDownloadError_false_and_the_flag_is_set_after_it()
    {
        // gone.ab is listed in the manifest but never put into the content root, so its requests
        // fail.
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("gone.ab", "Assets/Resources/gone.txt")), []);
        var entry = ResManager.GetResItem("gone.txt")!;
        entry.isDownloadError = true; // as left by an earlier failure
        // Null means that no failure has been heard yet. If the handler were called with a result,
        // the flag would stay null and the wait would run out, failing the test.
        bool? flagInHandler = null;
        ResManager.DownloadResItem(entry, r => flagInHandler = r == null ? entry.isDownloadError : null);
        // Queueing the entry clears the old error at once, before any frame has been stepped.
        Assert.False(entry.isDownloadError);

        Assert.True(rig.StepUntil(() => flagInHandler != null));

        Assert.False(flagInHandler);
        // The flag changes only after the handlers have run, so code that wants to know inside a
        // handler whether the download failed has to check for a null result.
        Assert.True(entry.isDownloadError);
        Assert.False(entry.abFileExists);
        Assert.Equal(3, rig.Server.RequestCount("gone.ab"));
    }

    [Fact]
    public void A_dropped_connection_leaves_neither_the_target_nor_a_temporary_file()
    {
        rig.Server.Faults = new FaultSettings { DropRate = 1 };
        rig.Serve("half.ab", Payload(300_000));
        string target = Path.Combine(rig.PersistentData, "songs/half.ab");
        bool done = false;
        ResManager.Download(rig.Url("half.ab"), target, r => done = true, 0);

        Assert.True(rig.StepUntil(() => done));

        Assert.False(File.Exists(target));
        // Searches subfolders too, because a temporary file for this target would lie in songs.
        Assert.Empty(Directory.EnumerateFiles(rig.PersistentData, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void While_the_body_arrives_only_a_temporary_file_exists_and_the_bundle_name_appears_complete()
    {
        // About 160,000 bytes in chunks of 16 KiB make some ten chunks, 40 ms apart, so the
        // transfer lasts roughly 0.4 seconds and the frames stepped meanwhile can observe it half
        // done.
        rig.Server.Faults = new FaultSettings { SlowBodyRate = 1, SlowBodyChunkBytes = 16 * 1024, SlowBodyChunkDelayMs = 40 };
        var body = rig.Serve("slow.ab", PayloadBundle(160_000));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("slow.ab", "Assets/Resources/slow.txt")), []);
        var entry = ResManager.GetResItem("slow.txt")!;
        bool done = false;
        ResManager.DownloadResItem(entry, r => done = r != null);

        Assert.True(rig.StepUntil(() => entry.downloadProgress > 0));
        Assert.False(File.Exists(entry.abFile));
        // The temporary file lies beside its target under a name made from a dot, the bundle name,
        // a varying part and ".tmp".
        Assert.Single(Directory.EnumerateFiles(rig.PersistentData, ".slow.ab.*.tmp"));

        Assert.True(rig.StepUntil(() => done));
        Assert.Equal(body, File.ReadAllBytes(entry.abFile));
        Assert.True(entry.abFileExists);
        Assert.Empty(Directory.EnumerateFiles(rig.PersistentData, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_that_cannot_be_written_fails_its_own_handlers_only_and_the_queue_goes_on()
    {
        rig.Serve("x.bin", [9, 8, 7]);
        rig.Serve("y.bin", [6]);
        // A folder that already has the target's name makes writing that one file fail, while the
        // request itself succeeds.
        string blocked = Directory.CreateDirectory(Path.Combine(rig.PersistentData, "blocked.bin")).FullName;
        string fine = Path.Combine(rig.PersistentData, "fine.bin");
        var seen = new List<string>();
        ResManager.Download(rig.Url("x.bin"), blocked, r => seen.Add($"blocked:{r != null}"), 0);
        // This handler throws between two others of the same request. The next handler for the
        // same file must still run, and so must the other address's.
        ResManager.Download(rig.Url("x.bin"), fine, r => throw new InvalidOperationException("handler fault"), 0);
        ResManager.Download(rig.Url("x.bin"), fine, r => seen.Add($"fine:{r != null}"), 0);
        ResManager.Download(rig.Url("y.bin"), null, r => seen.Add($"y:{r != null}"), 0);

        Assert.True(rig.StepUntil(() => seen.Count == 3));

        // x.bin and y.bin are separate requests that may finish in either order, so the results
        // are sorted before they are compared.
        Assert.Equal(["blocked:False", "fine:True", "y:True"], seen.OrderBy(s => s[0]).ThenBy(s => s));
        Assert.Equal([9, 8, 7], File.ReadAllBytes(fine));
        Assert.True(rig.Logged(LogLevel.Error, "cannot be written to " + blocked));
        Assert.True(rig.Logged(LogLevel.Error, "handler fault"));
        Assert.Empty(Directory.EnumerateFiles(rig.PersistentData, "*.tmp", SearchOption.AllDirectories));
    }

    // ---------------------------------------------------------------- Five at once

    [Fact]
    public void Of_seven_urls_five_start_on_the_next_step_and_the_sixth_in_the_step_one_finishes()
    {
        // The delay keeps the first five requests open for several frames, long enough to see that
        // the sixth is waiting. It must be set before the first step starts them.
        rig.Server.Faults = new FaultSettings { LatencyMs = 150 };
        var urls = Enumerable.Range(0, 7).Select(i => rig.Url($"f{i}.bin")).ToList();
        for (int i = 0; i < 7; i++) rig.Serve($"f{i}.bin", [(byte)i]);
        int firstDoneFrame = -1;
        foreach (var url in urls) ResManager.Download(url, null, r => { if (firstDoneFrame < 0) firstDoneFrame = Time.FrameCount; }, 0);
        // Queueing alone starts nothing; requests are created by the pump in the next step.
        Assert.All(Queue, i => Assert.Null(i.request));

        rig.Step();
        Assert.Equal([true, true, true, true, true, false, false], urls.Select(u => QueuedFor(u).request != null));

        var sixth = QueuedFor(urls[5]);
        // Until a first handler has run, the sixth item must have no request and at most
        // maxDownload requests may be unfinished.
        while (firstDoneFrame < 0)
        {
            Assert.Null(sixth.request);
            Assert.True(Queue.Count(i => i.request is { IsDone: false }) <= ResManager.maxDownload);
            rig.Step();
            Thread.Sleep(1);
        }
        // The loop ends right after the step in which the first handler ran. With the frame number
        // unchanged, a request on the sixth item must have been started in that same step, not one
        // frame later.
        Assert.Equal(firstDoneFrame, Time.FrameCount);
        Assert.NotNull(sixth.request);
        Assert.True(Queue.Count(i => i.request != null) <= ResManager.maxDownload);
    }

    [Theory]
    [InlineData(0, 15)]
    [InlineData(-1, 15)]
    [InlineData(7, 7)]
    public void Each_attempt_gets_the_callers_time_out_or_fifteen_seconds_and_a_joining_caller_changes_nothing(int timeout, int expected)
    {
        // A second of latency keeps the request open, so the item is still queued when its limits
        // are read after one step.
        rig.Server.Faults = new FaultSettings { LatencyMs = 1000 };
        rig.Serve("t.bin", [1]);
        ResManager.Download(rig.Url("t.bin"), null, null, timeout);
        // This call joins the waiting item, and its 99 must not replace the limit chosen by the
        // first caller.
        ResManager.Download(rig.Url("t.bin"), null, null, 99);
        rig.Step();
        // The time-out limits a stall, not the whole transfer, which may take as long as bytes keep coming.
        Assert.Equal(expected, QueuedFor(rig.Url("t.bin")).request!.StallTimeout);
        Assert.Equal(0, QueuedFor(rig.Url("t.bin")).request!.Timeout);
    }

    // ---------------------------------------------------------------- Catalogue entries

    [Fact]
    public void A_written_ab_file_marks_its_entry_present_and_one_matching_no_entry_changes_none()
    {
        rig.Serve("known.ab", PayloadBundle(10, seed: 1));
        rig.Serve("other.ab", [2]); // not a bundle, but no catalogue entry's: written as it is
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("known.ab", "Assets/Resources/k.txt")), []);
        var entry = ResManager.GetResItem("k.txt")!;
        // The stray file lies at a path that no catalogue entry uses, so writing it must leave
        // known.ab marked as missing.
        string stray = Path.Combine(rig.PersistentData, "stray/other.ab");
        int done = 0;
        ResManager.Download(rig.Url("other.ab"), stray, r => done++, 0);
        Assert.True(rig.StepUntil(() => done == 1));
        Assert.True(File.Exists(stray));
        Assert.False(entry.abFileExists);

        ResManager.DownloadResItem(entry, r => done++);
        Assert.True(rig.StepUntil(() => done == 2));
        Assert.True(entry.abFileExists);
        Assert.False(entry.isDownloadError);
    }

    [Fact]
    public void After_an_abort_each_further_download_of_the_url_gets_its_own_item_and_request()
    {
        // Latency of three seconds makes sure that the request is still running when it is aborted
        // and that the later ones are unfinished when they are compared.
        rig.Server.Faults = new FaultSettings { LatencyMs = 3000 };
        rig.Serve("big.ab", [1]);
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("big.ab", "Assets/Resources/big.txt")), []);
        var entry = ResManager.GetResItem("big.txt")!;
        ResManager.DownloadResItem(entry, null);
        rig.Step();
        var aborted = Queue.Single();
        Assert.NotNull(aborted.request);

        ResManager.AbortDownloadByResItem(entry);
        Assert.True(aborted.isAbort);
        Assert.True(aborted.request!.IsDone);
        ResManager.DownloadResItem(entry, null);
        ResManager.Download(entry.abUrl, null, null, 0);
        // The aborted item is still queued, and the two later calls join neither it nor each
        // other, which makes three items.
        Assert.Equal(3, Queue.Count);
        rig.Step();

        var requests = Queue.Select(i => i.request).ToList();
        Assert.All(requests, Assert.NotNull);
        Assert.Equal(3, requests.Distinct().Count());
        // The aborted item is still first after the step, so index 1 is the item queued through
        // the entry, and it must keep its link to that entry.
        Assert.Same(entry, Queue[1].resItem);
    }

    [Fact]
    public void Aborting_an_entry_without_a_running_request_does_nothing()
    {
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(new Rec("idle.ab", "Assets/Resources/idle.txt")), []);
        var entry = ResManager.GetResItem("idle.txt")!;
        // Nothing is queued for the entry at this point, so there is no item to abort.
        ResManager.AbortDownloadByResItem(entry);
        ResManager.DownloadResItem(entry, null);
        // The item is queued now, but without a step it has no request, and aborting leaves it as
        // it is. The next call therefore joins it, and the queue still holds exactly one item.
        ResManager.AbortDownloadByResItem(entry);
        ResManager.DownloadResItem(entry, null);
        Assert.False(Queue.Single().isAbort);
    }
}
