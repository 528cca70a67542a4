using System.Net;

namespace Engine;

/// <summary>
/// The worker side of one web request: fetches the body of an http(s) URL or reads a local file, off
/// the main thread, into memory or into a file. It only counts bytes and returns an outcome; the
/// <see cref="WebRequest"/> publishes both to the main thread.
/// </summary>
internal sealed class WebTransfer
{
    /// <summary>Bytes read per step, and the granularity of progress.</summary>
    const int ChunkSize = 64 * 1024;
    /// <summary>Error bodies are kept for the caller to read, up to this size.</summary>
    const int MaxErrorBody = 1 << 20;

    readonly string url;
    readonly string? targetFile;
    readonly Action onProgress;
    readonly long maxBytes;
    readonly HttpClient client;
    long received;
    long total = -1;

    /// <param name="url">An http(s) URL, a file:// URL or a plain path.</param>
    /// <param name="targetFile">Where a successful body goes instead of memory, or null.</param>
    /// <param name="onProgress">Called on the worker after every chunk.</param>
    /// <param name="maxBytes">Most bytes a successful body may have; 0 = no limit. A longer body (by
    /// its length header, or by what actually arrives) ends the transfer as failed.</param>
    /// <param name="client">The HTTP client for http(s) URLs; null = the shared one.</param>
    public WebTransfer(string url, string? targetFile, Action onProgress, long maxBytes = 0, HttpClient? client = null)
    {
        this.url = url;
        this.client = client ?? WebHttp.Client;
        this.targetFile = targetFile;
        this.onProgress = onProgress;
        this.maxBytes = maxBytes > 0 ? maxBytes : long.MaxValue;
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>Length of the body, or -1 while it is unknown.</summary>
    public long Total => Interlocked.Read(ref total);

    /// <summary>Runs the transfer to its end. Cancellation (abort or time-out) surfaces as
    /// <see cref="OperationCanceledException"/>; every other failure becomes an outcome.</summary>
    public async Task<WebOutcome> RunAsync(CancellationToken token)
    {
        string? localPath = LocalPathOf(url, out string? badUrl);
        if (badUrl != null) return WebOutcome.Failed(WebRequestResult.ConnectionError, 0, badUrl);
        try
        {
            return localPath != null
                ? await ReadFileAsync(localPath, token).ConfigureAwait(false)
                : await FetchAsync(new Uri(url), token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { throw; }
        catch (StoreException e) { return WebOutcome.Failed(WebRequestResult.ConnectionError, e.ResponseCode, e.Message, e.StorageProblem); }
        catch (TooLargeException e) { return WebOutcome.Failed(WebRequestResult.ConnectionError, e.ResponseCode, e.Message); }
        catch (HttpRequestException e) { return WebOutcome.Failed(WebRequestResult.ConnectionError, 0, $"Cannot connect to {url}: {Describe(e)}"); }
        catch (IOException e) when (targetFile != null && StorageFault.Describe(e, targetFile) is { } problem)
        {
            // A full disk may surface when the file is closed, outside the write calls themselves.
            return WebOutcome.Failed(WebRequestResult.ConnectionError, 0, $"Cannot store the body of {url} in {targetFile}: {problem}", problem);
        }
        catch (IOException e) { return WebOutcome.Failed(WebRequestResult.ConnectionError, 0, $"Connection lost while receiving {url}: {Describe(e)}"); }
        catch (UnauthorizedAccessException e) { return WebOutcome.Failed(WebRequestResult.ConnectionError, 0, $"Cannot read {url}: {e.Message}"); }
    }

    /// <summary>The local file a URL names (plain path or file:// URL), or null for http(s).
    /// <paramref name="problem"/> is set for a URL that is neither.</summary>
    internal static string? LocalPathOf(string url, out string? problem)
    {
        problem = null;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out _)) problem = $"Malformed URL: {url}";
            return null;
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
            problem = $"Malformed file URL: {url}";
            return null;
        }
        int colon = url.IndexOf(':');
        bool hasScheme = colon > 1 && url.AsSpan(0, colon).IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.") < 0;
        if (hasScheme && !Path.IsPathRooted(url)) problem = $"Unsupported URL scheme: {url}";
        return url;
    }

    async Task<WebOutcome> FetchAsync(Uri uri, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref total, length ?? -1);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);

        if (code >= 400)
        {
            // The error page is kept in memory for the caller, but never written to the target file.
            byte[] page = await ReadToMemoryAsync(body, length, MaxErrorBody, token).ConfigureAwait(false);
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
            return new WebOutcome(WebRequestResult.ProtocolError, code, $"HTTP/{response.Version} {code} {reason}", page, null, page.LongLength);
        }
        return await ReceiveAsync(body, length, code, token).ConfigureAwait(false);
    }

    async Task<WebOutcome> ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path)) return WebOutcome.Failed(WebRequestResult.ConnectionError, 0, $"Cannot open file {path}: not found");
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        Interlocked.Exchange(ref total, file.Length);
        return await ReceiveAsync(file, file.Length, 0, token).ConfigureAwait(false);
    }

    /// <summary>Reads a successful body to its end, into memory or into the target file.</summary>
    async Task<WebOutcome> ReceiveAsync(Stream body, long? length, long code, CancellationToken token)
    {
        if (length > maxBytes) throw TooLarge(length.Value, code, "by its length header");
        if (targetFile == null)
        {
            // One byte over the limit is enough to know the body is too long.
            byte[] data = await ReadToMemoryAsync(body, length, maxBytes == long.MaxValue ? long.MaxValue : maxBytes + 1, token).ConfigureAwait(false);
            if (data.LongLength > maxBytes) throw TooLarge(data.LongLength, code, "at least");
            CheckLength(length, data.LongLength);
            return new WebOutcome(WebRequestResult.Success, code, null, data, null, data.LongLength);
        }

        bool complete = false;
        try
        {
            long written = await ReadToFileAsync(body, code, token).ConfigureAwait(false);
            CheckLength(length, written);
            complete = true;
            return new WebOutcome(WebRequestResult.Success, code, null, null, targetFile, written);
        }
        finally
        {
            // A partial body never stays behind under the name the caller gave.
            if (!complete) TryDelete(targetFile);
        }
    }

    async Task<long> ReadToFileAsync(Stream body, long code, CancellationToken token)
    {
        FileStream file;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(targetFile!))!);
            file = new FileStream(targetFile!, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unstorable(e, code);
        }
        await using (file)
        {
            var buffer = new byte[ChunkSize];
            long written = 0;
            int n;
            while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (written + n > maxBytes) throw TooLarge(written + n, code, "at least");
                try { await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
                catch (IOException e) { throw Unstorable(e, code); }
                written += n;
                Advance(n);
            }
            try { file.Flush(flushToDisk: true); }
            catch (IOException e) { throw Unstorable(e, code); }
            return written;
        }
    }

    /// <summary>Reads <paramref name="body"/> (of <paramref name="length"/> bytes when known) into an array
    /// that grows as bytes arrive, keeping at most <paramref name="limit"/> bytes.</summary>
    async Task<byte[]> ReadToMemoryAsync(Stream body, long? length, long limit, CancellationToken token)
    {
        // A Content-Length is trusted only up to 1 MiB ahead of the bytes actually received.
        var buffer = new byte[Math.Max(Math.Min(Math.Min(length ?? ChunkSize, 1 << 20), limit), 16)];
        long count = 0;
        while (count != length)
        {
            if (count == buffer.LongLength)
            {
                if (count >= limit) break;
                long grown = Math.Min(Math.Min(buffer.LongLength * 2, Array.MaxLength), limit);
                if (grown <= count) throw new IOException("the body is larger than the largest possible array");
                Array.Resize(ref buffer, (int)grown);
            }
            int want = (int)Math.Min(buffer.LongLength - count, ChunkSize);
            int n = await body.ReadAsync(buffer.AsMemory((int)count, want), token).ConfigureAwait(false);
            if (n == 0) break;
            count += n;
            Advance(n);
        }
        return count == buffer.LongLength ? buffer : buffer.AsSpan(0, (int)count).ToArray();
    }

    void Advance(int n)
    {
        Interlocked.Add(ref received, n);
        onProgress();
    }

    static void CheckLength(long? expected, long got)
    {
        if (expected is long e && e != got) throw new IOException($"the body ended after {got} of {e} bytes");
    }

    static string Describe(Exception e) => e.InnerException is { } inner && !e.Message.Contains(inner.Message) ? $"{e.Message} ({inner.Message})" : e.Message;

    internal static void TryDelete(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    StoreException Unstorable(Exception e, long code)
    {
        string? problem = StorageFault.Describe(e, targetFile!);
        return new StoreException($"Cannot store the body of {url} in {targetFile}: {problem ?? e.Message}", code, problem, e);
    }

    TooLargeException TooLarge(long bytes, long code, string how) =>
        new($"The body of {url} is {how} {bytes} bytes, more than the {maxBytes} allowed; the transfer was cut off", code);

    /// <summary>The body could not be written to the target file: the body did not reach its
    /// destination, so the request failed like a lost connection and a retry may succeed.</summary>
    sealed class StoreException(string message, long responseCode, string? storageProblem, Exception inner) : Exception(message, inner)
    {
        public long ResponseCode { get; } = responseCode;

        /// <summary>Disk full or folder not writable, in words; null for other write failures.</summary>
        public string? StorageProblem { get; } = storageProblem;
    }

    /// <summary>The body is longer than the caller allowed (an endless or hostile answer).</summary>
    sealed class TooLargeException(string message, long responseCode) : Exception(message)
    {
        public long ResponseCode { get; } = responseCode;
    }
}
