using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Shell;

/// <summary>
/// The download queue: callers queue a URL with an optional target file and callback; one endless
/// frame task, the pump, keeps at most <see cref="maxDownload"/> requests on the network, makes up to
/// <see cref="maxRetryNum"/> attempts per URL, writes the body to every target file, marks catalogue
/// entries present and calls the callbacks. Callers of the same URL share one request.
///
/// A body is received into a temporary file beside the first target file and renamed into place, so
/// a crash never leaves a half-written file under a bundle's name. A catalogue bundle is opened and
/// every asset checked against its hash before the rename: a damaged body (cut short, a captive
/// portal's page, a flipped byte) counts as a failed attempt and is never taken for present. A body
/// far longer than its bundle's listed size is cut off as it arrives. An attempt's time-out measures a
/// stall (no byte for that long), so a large bundle on a slow link still arrives.
///
/// Every failed attempt, and every download that ended, is logged with what happened. A body that
/// arrived but could not be written because the disk is full or the folder is not writable is
/// recorded in <see cref="StorageProblem"/>, which the retry prompt shows instead of the network text.
/// </summary>
public static partial class ResManager
{
    /// <summary>The queue, in order of arrival.</summary>
    static readonly List<DownloadItem> downloadItemList = new();

    /// <summary>Per queued URL: its first item and how many items share the URL (more than one only
    /// after an abort), so that queueing and progress need no walk over the queue.</summary>
    static readonly Dictionary<string, QueuedUrl> queuedByUrl = new(StringComparer.Ordinal);

    struct QueuedUrl
    {
        public DownloadItem First;
        public int Count;
    }

    /// <summary>The queue, for the loading code and tests; the pump owns its items.</summary>
    internal static IReadOnlyList<DownloadItem> DownloadItems => downloadItemList;

    /// <summary>Why the last download that could not be written failed (disk full, folder not
    /// writable), in words; null once a later body was written. The retry prompt reads it.</summary>
    internal static string? StorageProblem { get; private set; }

    /// <summary>Slack beyond a bundle's listed size before its body is cut off: the listed size only
    /// weights progress, so a bundle that grew a little still arrives; an endless body does not.</summary>
    const long BodySlackBytes = 1 << 20;

    // ---------------------------------------------------------------- Queueing

    /// <summary>
    /// Queues a download of <paramref name="url"/>, or joins the item already queued for it (whose
    /// time-out then stays). When it has ended, the body is written to <paramref name="file"/> (null or
    /// "" writes nothing; missing folders are created) and <paramref name="handler"/> is called once,
    /// on the main thread, with the finished <see cref="WebRequest"/>, or with null once every attempt
    /// has failed. <paramref name="timeout"/> is in seconds per attempt; 0 or less means 15.
    /// Nothing starts here: the pump starts requests on its next step.
    /// </summary>
    public static void Download(string url, string? file, ResLoadedHandler? handler, int timeout) =>
        Download(url, file, handler, timeout, 0);

    /// <summary>Like <see cref="Download(string, string?, ResLoadedHandler?, int)"/>, with the most bytes
    /// the body may have (0: twice the catalogue entry's size plus 1 MiB, or no limit without an
    /// entry). A longer body is cut off and the attempt counts as failed. Joining a queued item keeps its limit.</summary>
    internal static void Download(string url, string? file, ResLoadedHandler? handler, int timeout, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        var item = queuedByUrl.TryGetValue(url, out var queued) ? queued.First : null;
        if (item == null || item.isAbort) item = Enqueue(url, timeout, maxBytes);

        string key = file ?? "";
        if (!item.fileHandlerDict.TryGetValue(key, out var handlers))
            item.fileHandlerDict.Add(key, handlers = new List<ResLoadedHandler>());
        if (handler != null) handlers.Add(handler);
    }

    /// <summary>Queues the entry's bundle to its local file, with the default time-out.</summary>
    public static void DownloadResItem(ResItem resItem, ResLoadedHandler? handler) => Download(resItem.abUrl, resItem.abFile, handler, 0);

    /// <summary>Aborts the running request of the first queued download of <paramref name="resItem"/>,
    /// and stops later downloads of its URL from joining that item. The aborted attempt then counts as
    /// a failed one, like any other. Nothing happens when no request of it is running.</summary>
    public static void AbortDownloadByResItem(ResItem resItem)
    {
        var item = downloadItemList.Find(d => d.resItem == resItem);
        if (item?.request == null || item.request.IsDone) return;
        item.isAbort = true;
        item.request.Abort();
    }

    static DownloadItem Enqueue(string url, int timeout, long maxBytes)
    {
        var item = new DownloadItem { url = url, timeout = timeout, resItem = FindEntryByUrl(url), maxBytes = maxBytes };
        if (item.resItem != null) item.resItem.isDownloadError = false;
        downloadItemList.Add(item);
        ref var queued = ref CollectionsMarshal.GetValueRefOrAddDefault(queuedByUrl, url, out bool exists);
        if (!exists) queued.First = item;
        queued.Count++;
        return item;
    }

    /// <summary>Call after the item has left the queue.</summary>
    static void Unindex(DownloadItem item)
    {
        ref var queued = ref CollectionsMarshal.GetValueRefOrNullRef(queuedByUrl, item.url);
        if (Unsafe.IsNullRef(ref queued)) return;
        if (--queued.Count == 0) queuedByUrl.Remove(item.url);
        else if (queued.First == item) queued.First = downloadItemList.Find(d => d.url == item.url)!;
    }

    /// <summary>Sum of the download progress (0 to 1 each) of the running requests for <paramref name="url"/>.</summary>
    static float QueuedProgress(string url)
    {
        if (!queuedByUrl.TryGetValue(url, out var queued)) return 0f;
        if (queued.Count == 1) return queued.First.request?.DownloadProgress ?? 0f;
        float sum = 0f;
        foreach (var item in downloadItemList)
            if (item.request != null && item.url == url) sum += item.request.DownloadProgress;
        return sum;
    }

    // ---------------------------------------------------------------- The pump

    /// <summary>One step per frame for the whole run.</summary>
    static IEnumerator DownloadPump()
    {
        while (true)
        {
            PumpStep();
            yield return null;
        }
    }

    /// <summary>Watches the running requests, completes finished items, then starts waiting ones.
    /// Allocates nothing while no request changes state.</summary>
    internal static void PumpStep()
    {
        int inFlight = Watch();
        if (inFlight < maxDownload) Launch(inFlight);
    }

    /// <summary>Visits the items queued before this step; returns the requests still running.</summary>
    static int Watch()
    {
        int inFlight = 0;
        int count = downloadItemList.Count;
        for (int i = 0; i < count; i++)
        {
            var item = downloadItemList[i];
            var request = item.request;
            if (request == null) continue;
            if (!request.IsDone)
            {
                inFlight++;
                if (item.resItem != null) item.resItem.downloadProgress = request.DownloadProgress;
                continue;
            }

            bool failed = request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError;
            string? refused = failed ? null : RefuseBody(item, request);
            if (request.StorageProblem != null) NoteStorageProblem(request.StorageProblem);
            if (failed || refused != null)
            {
                failed = true;
                bool retry = ++item.errorCount < maxRetryNum;
                Log.Warning($"ResManager.Download: attempt {item.errorCount} of {maxRetryNum} for {item.url} failed: {refused ?? request.Error ?? request.Result.ToString()}{(retry ? "; trying again" : "; giving up")}");
                if (retry)
                {
                    // Keeps its place: restarted before the items behind it, in this step if there is room.
                    item.request = null;
                    request.Dispose();
                    continue;
                }
            }

            // Leaves the queue before its callbacks run, so that a callback queueing the same URL
            // again starts a new download instead of joining one that is already over.
            downloadItemList.RemoveAt(i);
            i--;
            count--;
            Unindex(item);
            if (failed) Fail(item, request);
            else Succeed(item, request);
        }
        return inFlight;
    }

    static void Launch(int inFlight)
    {
        int count = downloadItemList.Count;
        for (int i = 0; i < count && inFlight < maxDownload; i++)
        {
            var item = downloadItemList[i];
            if (item.request != null) continue;
            item.request = Send(item);
            inFlight++;
        }
    }

    static WebRequest Send(DownloadItem item)
    {
        var request = WebRequest.Get(item.url);
        // The time-out is for a stall, not the whole transfer: a 5 MB bundle at 320 KiB/s takes longer
        // than 15 s, and is still worth waiting for while bytes keep coming.
        request.StallTimeout = item.timeout > 0 ? item.timeout : DEFAULT_TIMEOUT;
        request.MaxBodyBytes = BodyLimit(item);
        if (item.firstSentAt == 0) item.firstSentAt = Stopwatch.GetTimestamp();
        if (FirstTargetFile(item) is { } target && TryCreateTempPath(target) is { } temp) request.DownloadToFile(temp);
        request.Send();
        return request;
    }

    /// <summary>The item's own limit, else twice its bundle's listed size plus slack, else none.</summary>
    static long BodyLimit(DownloadItem item)
    {
        if (item.maxBytes > 0) return item.maxBytes;
        if (item.resItem is { } listed && sidecar != null && sidecar.Bundles.TryGetValue(listed.abFileName, out var signed)) return Math.Max(signed.Size, 1);
        if (item.resItem is { size: > 0 } entry) return 2L * entry.size + BodySlackBytes;
        return 0;
    }

    /// <summary>Why a body that arrived whole must not be kept, or null. A catalogue bundle received
    /// into its temporary file is opened and every asset checked against its hash before the rename
    /// makes it present; a damaged one is deleted here.</summary>
    static string? RefuseBody(DownloadItem item, WebRequest request)
    {
        var entry = item.resItem;
        if (entry == null || !item.fileHandlerDict.ContainsKey(entry.abFile)) return null;
        string? body = request.DownloadedFile;
        // The bundle's file was asked for only after the attempt had started (it joined a download to
        // no file), so the body arrived in memory: it is checked like any other before it is written.
        if (body == null) return request.Data is { } bytes ? RefuseBodyInMemory(entry, bytes) : null;
        if (!AtomicFile.IsTempFileName(body)) return null;
        string? error = null;
        if (sidecar != null && sidecar.Bundles.ContainsKey(entry.abFileName))
        {
            try { error = sidecar.CheckFile(entry.abFileName, body); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            if (error == null) { checkedBundles.Add(entry.abFileName); return null; }
        }
        else if (Bundle.TryVerifyFile(body, out error)) return null;
        TryDelete(body);
        return $"the bundle {entry.abFileName} arrived damaged ({error}); it was deleted";
    }

    /// <summary><see cref="RefuseBody"/> for a body held in memory: it is put in a temporary file beside
    /// the bundle's and checked there; the temporary file goes either way (the write that follows a
    /// sound body makes its own).</summary>
    static string? RefuseBodyInMemory(ResItem entry, byte[] bytes)
    {
        string temp;
        try
        {
            temp = AtomicFile.CreateTempPath(entry.abFile);
            File.WriteAllBytes(temp, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null; // the write of the body fails the same way and says why
        }
        try
        {
            string? error;
            if (sidecar != null && sidecar.Bundles.ContainsKey(entry.abFileName)) error = sidecar.CheckFile(entry.abFileName, temp);
            else Bundle.TryVerifyFile(temp, out error);
            return error == null ? null : $"the bundle {entry.abFileName} arrived damaged ({error}); it was not written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the bundle {entry.abFileName} could not be checked: {e.Message}"; }
        finally { TryDelete(temp); }
    }

    static void NoteStorageProblem(string problem)
    {
        if (StorageProblem == null) Log.Error($"ResManager.Download: {problem}; free some space or fix the folder, then try again");
        StorageProblem = problem;
    }

    static string? FirstTargetFile(DownloadItem item)
    {
        foreach (var key in item.fileHandlerDict.Keys)
            if (key.Length > 0) return key;
        return null;
    }

    /// <summary>A temporary file beside <paramref name="target"/>, or null when its folder cannot be
    /// made; the body is then kept in memory and the write fails, with a log line, at completion.</summary>
    static string? TryCreateTempPath(string target)
    {
        try { return AtomicFile.CreateTempPath(target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // ---------------------------------------------------------------- Completing an item

    /// <summary>File by file, in the order the files were first asked for: write it, then call its callbacks.</summary>
    static void Succeed(DownloadItem item, WebRequest request)
    {
        var entry = item.resItem;
        bool entryFileFailed = false;
        foreach (var (file, handlers) in item.fileHandlerDict)
        {
            object? result = request;
            if (file.Length > 0)
            {
                if (Store(request, file))
                {
                    if (file.EndsWith(".ab", StringComparison.Ordinal) && FindEntryByFile(file) is { } written) written.abFileExists = true;
                    // Its hash was checked as it arrived (RefuseBody): a later start need not check it again.
                    if (entry != null && file == entry.abFile && checkedBundles.Contains(entry.abFileName)) checkedList?.Add(entry.abFileName, file);
                }
                else
                {
                    // The caller asked for the file; it is not there, so this is a failure for it.
                    result = null;
                    if (entry != null && entry.abFile == file) entryFileFailed = true;
                }
            }
            CallAll(handlers, result, item.url);
        }
        long ms = (Stopwatch.GetTimestamp() - item.firstSentAt) * 1000 / Stopwatch.Frequency;
        Log.Info($"ResManager.Download: fetched {item.url} ({request.DownloadedBytes} bytes in {ms} ms, {item.errorCount + 1} attempt{(item.errorCount == 0 ? "" : "s")})");
        KeepBodyReadable(request);
        if (entry != null) entry.isDownloadError = entryFileFailed;
        Release(item);
    }

    static void Fail(DownloadItem item, WebRequest request)
    {
        var entry = item.resItem;
        foreach (var (_, handlers) in item.fileHandlerDict) CallAll(handlers, null, item.url);
        request.Dispose();
        if (entry != null) entry.isDownloadError = true;
        Release(item);
    }

    /// <summary>Puts the body at <paramref name="file"/> through a temporary file and a rename: the
    /// received file itself the first time, a copy of it (or of the bytes in memory) after that.</summary>
    static bool Store(WebRequest request, string file)
    {
        try
        {
            string? body = request.DownloadedFile;
            if (body != null && AtomicFile.IsTempFileName(body)) request.MoveDownloadedFileTo(file);
            else if (body != null) AtomicFile.Write(file, stream => { using var source = File.OpenRead(body); source.CopyTo(stream); });
            else AtomicFile.WriteAllBytes(file, request.Data ?? []);
            StorageProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string? problem = StorageFault.Describe(e, file);
            Log.Error($"ResManager.Download: {request.Url} arrived but cannot be written to {file}: {problem ?? e.Message}");
            if (problem != null) NoteStorageProblem(problem);
            return false;
        }
    }

    /// <summary>When no target took the received file, its bytes move to memory (a callback may read
    /// them later) and the temporary file goes.</summary>
    static void KeepBodyReadable(WebRequest request)
    {
        string? body = request.DownloadedFile;
        if (body == null || !AtomicFile.IsTempFileName(body)) return;
        try
        {
            _ = request.Data;
            File.Delete(body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ResManager.Download: the received copy {body} of {request.Url} cannot be removed: {e.Message}");
        }
    }

    /// <summary>A failing callback is logged and does not keep the others, or the queue, from running.</summary>
    static void CallAll(List<ResLoadedHandler> handlers, object? result, string url)
    {
        foreach (var handler in handlers)
        {
            try { handler(result); }
            catch (Exception e) { Log.Error($"ResManager.Download: a callback for {url} failed: {e}"); }
        }
    }

    static void Release(DownloadItem item)
    {
        item.resItem = null;
        item.request = null;
        foreach (var (_, handlers) in item.fileHandlerDict) handlers.Clear();
        item.fileHandlerDict.Clear();
    }

    /// <summary>Stops every running request and empties the queue (tests).</summary>
    static void ResetQueue()
    {
        foreach (var item in downloadItemList) item.request?.Dispose();
        downloadItemList.Clear();
        queuedByUrl.Clear();
        StorageProblem = null;
    }
}
