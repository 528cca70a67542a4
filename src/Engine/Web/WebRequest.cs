using System.Text;

namespace Engine;

/// <summary>
/// A GET of an http(s) URL, or a read of a local file named by a plain path or a file:// URL (the
/// package data folder is read this way), through one API. All work runs off the main thread on a
/// shared HTTP client.
///
/// <para>State reaches the main thread only at frame boundaries: the worker posts progress and
/// completion through <see cref="MainThread.Post"/>, and the frame loop runs those posts first thing in
/// a frame. Within one frame, <see cref="IsDone"/>, <see cref="Result"/>, <see cref="DownloadProgress"/>
/// and the rest never change, except by the caller's own <see cref="Abort"/>.</para>
///
/// <para>Sections: creation and sending; state; body; ending.</para>
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    readonly WebRequestAsyncOperation operation;
    int timeout;
    int stallTimeout;
    long maxBodyBytes;
    string? targetFile;
    CancellationTokenSource? cancel;
    CancellationTokenSource? stall;
    WebTransfer? transfer;
    volatile bool aborted;
    int progressPostPending;

    bool sent;
    bool done;
    WebRequestResult result = WebRequestResult.InProgress;
    long responseCode;
    string? error;
    string? storageProblem;
    ulong downloadedBytes;
    float downloadProgress;
    byte[]? data;
    string? dataFile;
    string? text;
    bool textDecoded;

    WebRequest(string url)
    {
        Url = url;
        operation = new WebRequestAsyncOperation(this);
    }

    // ---------------------------------------------------------------- Creation and sending

    /// <summary>A GET of <paramref name="url"/>: "http://…", "https://…", "file://…" or a plain file path.
    /// Nothing happens until <see cref="Send"/>.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    /// <summary>Prepares the HTTP stack on a worker thread, so that the first real request does not pay
    /// for its start; nothing reaches the network. Call it early, while other start-up work runs.</summary>
    public static Task WarmUp() => Task.Run(async () =>
    {
        try { await WebWarmUp.RunAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Warning($"WEB: the HTTP warm-up failed ({e.GetType().Name}: {e.Message}); the first request starts the HTTP stack itself"); }
    });

    /// <summary>The URL or path given to <see cref="Get"/>.</summary>
    public string Url { get; }

    /// <summary>Seconds the whole request may take, from <see cref="Send"/> to the last byte; 0 = no limit.
    /// A request that runs out of time ends with <see cref="WebRequestResult.ConnectionError"/>.</summary>
    public int Timeout
    {
        get => timeout;
        set
        {
            ThrowIfSent(nameof(Timeout));
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeout = value;
        }
    }

    /// <summary>Seconds the request may go without receiving a byte (before the answer begins, and
    /// between two pieces of the body); 0 = no limit. Unlike <see cref="Timeout"/> it lets a slow link
    /// finish a large body as long as data keeps coming. A request that stalls that long ends with
    /// <see cref="WebRequestResult.ConnectionError"/>.</summary>
    public int StallTimeout
    {
        get => stallTimeout;
        set
        {
            ThrowIfSent(nameof(StallTimeout));
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            stallTimeout = value;
        }
    }

    /// <summary>Most bytes a successful body may have; 0 = no limit. A longer body, announced by its
    /// length header or actually sent, is cut off and the request ends with
    /// <see cref="WebRequestResult.ConnectionError"/>, nothing of it kept.</summary>
    public long MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            ThrowIfSent(nameof(MaxBodyBytes));
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxBodyBytes = value;
        }
    }

    /// <summary>Sends the body of a successful answer to <paramref name="path"/> as it arrives instead of
    /// keeping it in memory (for large bundles). The file is created or replaced, flushed to disk at the
    /// end, and deleted when the request fails, so it exists only with a complete body. Give a temporary
    /// name (<see cref="AtomicFile.CreateTempPath"/>) and move it into place with
    /// <see cref="MoveDownloadedFileTo"/>. Call before <see cref="Send"/>.</summary>
    public void DownloadToFile(string path)
    {
        ThrowIfSent(nameof(DownloadToFile));
        ArgumentException.ThrowIfNullOrEmpty(path);
        targetFile = path;
    }

    /// <summary>Starts the request. The returned operation (or the request itself) can be yielded from a
    /// frame task, which resumes once the request is done.</summary>
    public WebRequestAsyncOperation Send()
    {
        ThrowIfSent(nameof(Send));
        sent = true;
        cancel = new CancellationTokenSource();
        if (timeout > 0) cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = cancel.Token;
        if (stallTimeout > 0)
        {
            stall = CancellationTokenSource.CreateLinkedTokenSource(token);
            stall.CancelAfter(TimeSpan.FromSeconds(stallTimeout));
            token = stall.Token;
        }
        transfer = new WebTransfer(Url, targetFile, OnChunk, maxBodyBytes);
        var work = transfer;
        _ = Task.Run(() => RunAsync(work, token));
        return operation;
    }

    // ---------------------------------------------------------------- State (main thread)

    /// <summary>True once the request has ended, in any way.</summary>
    public override bool IsDone => done;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult Result => result;

    /// <summary>The HTTP status code; 0 before headers arrive, for a local file, and when no answer came.</summary>
    public long ResponseCode => responseCode;

    /// <summary>Why the request failed, or null.</summary>
    public string? Error => error;

    /// <summary>When the body arrived but could not be written to its file because the disk is full or
    /// the folder is not writable: that, in words ("not enough space on the disk for …"); else null.</summary>
    public string? StorageProblem => storageProblem;

    /// <summary>Body progress from 0 to 1; stays 0 until done when the length is unknown, and is 1 after success.</summary>
    public float DownloadProgress => downloadProgress;

    public override float Progress => downloadProgress;

    /// <summary>Bytes of the body received so far.</summary>
    public ulong DownloadedBytes => downloadedBytes;

    // ---------------------------------------------------------------- Body (main thread)

    /// <summary>The body's bytes once done (also the error page of a protocol error); null while
    /// running and after a connection error. For <see cref="DownloadToFile"/> they are read from the
    /// file on first use.</summary>
    public byte[]? Data
    {
        get
        {
            if (data == null && dataFile != null && done) data = File.ReadAllBytes(dataFile);
            return data;
        }
    }

    /// <summary>The file holding the body of a <see cref="DownloadToFile"/> request once it succeeded, or null.</summary>
    public string? DownloadedFile => dataFile;

    /// <summary>Moves the downloaded body file over <paramref name="path"/> (a rename, so the target never
    /// holds half a body); <see cref="Data"/> then reads from there.</summary>
    public void MoveDownloadedFileTo(string path)
    {
        if (dataFile == null) throw new InvalidOperationException($"{Url}: no downloaded file to move");
        AtomicFile.Replace(dataFile, path);
        dataFile = path;
    }

    /// <summary>The body as UTF-8 text, without a leading byte-order mark; null when there is no body.
    /// Bytes that are not UTF-8 give null and turn the result into
    /// <see cref="WebRequestResult.DataProcessingError"/> (<see cref="Data"/> stays as received).</summary>
    public string? Text
    {
        get
        {
            if (!textDecoded && done && Data is { } bytes)
            {
                textDecoded = true;
                text = DecodeText(bytes);
            }
            return text;
        }
    }

    string? DecodeText(byte[] bytes)
    {
        try { return StrictUtf8.GetString(bytes.AsSpan().StartsWith(Bom) ? bytes.AsSpan(3) : bytes); }
        catch (DecoderFallbackException e)
        {
            if (result == WebRequestResult.Success) result = WebRequestResult.DataProcessingError;
            error ??= $"The body of {Url} is not valid UTF-8 text (byte {e.Index})";
            return null;
        }
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    // ---------------------------------------------------------------- Ending

    /// <summary>Stops a running request at once: it is done with a connection error "Request aborted".
    /// Does nothing before <see cref="Send"/> or after the request is done.</summary>
    public void Abort()
    {
        if (!sent || done) return;
        aborted = true;
        cancel?.Cancel();
        Finish(WebOutcome.Failed(WebRequestResult.ConnectionError, responseCode, "Request aborted"));
    }

    /// <summary>Aborts the request if it is still running. The body already received stays readable.</summary>
    public void Dispose()
    {
        Abort();
        cancel?.Dispose();
        cancel = null;
        stall?.Dispose();
        stall = null;
    }

    public override string ToString() => $"WebRequest(GET {Url}, {result})";

    // ---------------------------------------------------------------- Worker side

    async Task RunAsync(WebTransfer work, CancellationToken token)
    {
        WebOutcome outcome;
        try { outcome = await work.RunAsync(token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            if (aborted) return;
            // The whole-request clock did not run out, so the stall clock did.
            bool stalled = stallTimeout > 0 && cancel?.IsCancellationRequested != true;
            outcome = WebOutcome.Failed(WebRequestResult.ConnectionError, 0, stalled
                ? $"Request timed out: {Url} sent no data for {stallTimeout} s"
                : $"Request timed out: {Url} did not finish within {timeout} s");
        }
        catch (Exception e)
        {
            outcome = WebOutcome.Failed(WebRequestResult.ConnectionError, 0, $"Request failed: {Url}: {e.Message}");
        }
        MainThread.Post(() => Finish(outcome));
    }

    /// <summary>Runs on the worker after each chunk: restarts the stall clock, and posts progress.</summary>
    void OnChunk()
    {
        if (stall is { } s)
        {
            try { s.CancelAfter(TimeSpan.FromSeconds(stallTimeout)); }
            catch (ObjectDisposedException) { }
        }
        ScheduleProgress();
    }

    /// <summary>At most one progress post waits in the queue.</summary>
    void ScheduleProgress()
    {
        if (Interlocked.Exchange(ref progressPostPending, 1) == 0) MainThread.Post(PublishProgress);
    }

    void PublishProgress()
    {
        Volatile.Write(ref progressPostPending, 0);
        if (done || transfer == null) return;
        long got = transfer.Received, total = transfer.Total;
        downloadedBytes = (ulong)got;
        downloadProgress = total > 0 ? Math.Min(1f, (float)((double)got / total)) : 0f;
    }

    void Finish(WebOutcome outcome)
    {
        if (done)
        {
            // Aborted while the worker finished: the body file nobody will take is removed.
            if (outcome.FilePath != null) WebTransfer.TryDelete(outcome.FilePath);
            return;
        }
        result = outcome.Result;
        responseCode = outcome.ResponseCode;
        error = outcome.Error;
        storageProblem = outcome.StorageProblem;
        data = outcome.Data;
        dataFile = outcome.FilePath;
        if (outcome.Result == WebRequestResult.Success)
        {
            downloadedBytes = (ulong)outcome.Bytes;
            downloadProgress = 1f;
        }
        else if (outcome.Data != null) downloadedBytes = (ulong)outcome.Bytes;
        done = true;
    }

    void ThrowIfSent(string what)
    {
        if (sent) throw new InvalidOperationException($"{what}: the request for {Url} has already been sent");
    }
}
