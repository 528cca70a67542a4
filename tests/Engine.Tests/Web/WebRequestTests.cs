/*
 * Tests the life of a WebRequest against TestHttpServer: settings, sending, progress, abort,
 * time-out, decoding and saving to a file. A typical test requests one of the server's paths,
 * drives the main-thread queue through Frames and then reads the request's state, which changes
 * there and not on the worker. The gated paths hold back the second half of a body until OpenGate,
 * so a test can look at a request that is certainly unfinished. The last test waits through the
 * engine's frame tasks instead of Frames.
 */
using System.Text;
using Engine.Tests.Support;

namespace Engine.Tests.Web;

/// <summary>Web requests against a real Kestrel server on 127.0.0.1. In the engine collection because
/// the main-thread queue is process-wide.</summary>
[Collection("engine")]
public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Started anew for each test case, because the gate cannot be closed again once it has been
    /// opened.
    /// </summary>
    TestHttpServer server = null!;

    public async Task InitializeAsync()
    {
        Log.SetConsole(false);
        server = await TestHttpServer.StartAsync();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Size 0 matters for progress: there is nothing to divide by, yet a finished empty body must
    /// still report 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300000)]
    [InlineData(2_500_000)]
    public void Success_gives_the_body_bytes_status_and_full_progress(int size)
    {
        using var request = Frames.Complete(WebRequest.Get($"{server.BaseUrl}/bytes/{size}"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(TestHttpServer.Pattern(size), request.Data);
        Assert.Equal((ulong)size, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal($"{server.BaseUrl}/bytes/{size}", request.Url);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(403)]
    public void Error_status_is_a_protocol_error_with_the_page_kept(int status)
    {
        using var request = Frames.Complete(WebRequest.Get($"{server.BaseUrl}/status/{status}"));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(status.ToString(), request.Error);
        // The body of an error answer stays readable, so a caller can show or log the server's
        // page.
        Assert.Equal($"page of status {status}", request.Text);
    }

    [Fact]
    public void Refused_port_is_a_connection_error()
    {
        // UnusedPort binds a free port and releases it again, so the connection finds no listener
        // there.
        using var request = Frames.Complete(WebRequest.Get($"http://127.0.0.1:{TestHttpServer.UnusedPort()}/x.ab"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No answer ever arrived, so there is no status; 0 tells this apart from an HTTP error.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Data);
    }

    [Fact]
    public void Time_out_ends_a_hanging_request_with_a_connection_error_that_says_so()
    {
        // The server sends headers announcing 1000 bytes and then no body, so the limit has to
        // cover reading the body and not only the wait for headers.
        using var request = WebRequest.Get(server.BaseUrl + "/hang");
        request.Timeout = 1;
        Frames.Complete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("timed out", request.Error);
        Assert.Contains("1 s", request.Error);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_a_late_answer_changes_nothing()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/gated/100000");
        request.Send();
        // Waits until part of the first 50000 bytes has arrived, so the abort hits a transfer in
        // progress and not a request still connecting.
        Frames.RunUntil(() => request.DownloadedBytes > 0);

        request.Abort();
        // No frame runs between Abort and this check: unlike normal completion, an abort takes
        // effect within the call.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);

        server.OpenGate();
        // Opening the gate lets the server send the rest. Fifty rounds, at least 100 ms in all,
        // give any late callback a chance to run and overwrite the aborted state.
        for (int i = 0; i < 50; i++) { MainThread.RunPending(); Thread.Sleep(2); }
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void Abort_before_send_and_after_done_does_nothing()
    {
        using var unsent = WebRequest.Get(server.BaseUrl + "/bytes/10");
        // An abort before Send leaves the request InProgress and not done; it is not remembered as
        // a failure.
        unsent.Abort();
        Assert.False(unsent.IsDone);
        Assert.Equal(WebRequestResult.InProgress, unsent.Result);

        using var finished = Frames.Complete(WebRequest.Get(server.BaseUrl + "/bytes/10"));
        finished.Abort();
        Assert.Equal(WebRequestResult.Success, finished.Result);
        Assert.Equal(10, finished.Data!.Length);
    }

    [Fact]
    public void Progress_rises_with_the_body_and_reaches_one_when_done()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/gated/1000000");
        request.Send();
        // With the gate closed the server sends exactly half, so the count stops at 500000 of
        // 1000000 and progress settles at 0.5.
        Frames.RunUntil(() => request.DownloadedBytes >= 500000);

        Assert.False(request.IsDone);
        Assert.InRange(request.DownloadProgress, 0.49f, 0.51f);
        Assert.Equal(request.DownloadProgress, request.Progress);

        server.OpenGate();
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1000000UL, request.DownloadedBytes);
    }

    [Fact]
    public void Progress_of_a_body_of_unknown_length_stays_zero_until_done()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/gated-chunked/200000");
        request.Send();
        Frames.RunUntil(() => request.DownloadedBytes >= 100000);

        // Without a Content-Length there is no total to divide by, so progress stays 0 although
        // 100000 bytes are here; only completion sets it to 1.
        Assert.Equal(0f, request.DownloadProgress);
        server.OpenGate();
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(TestHttpServer.Pattern(200000), request.Data);
    }

    [Fact]
    public async Task State_changes_only_when_the_main_thread_queue_runs()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/gated/400000");
        request.Send();
        Frames.RunUntil(() => request.DownloadedBytes >= 200000);
        // The closed gate holds the count at 200000, so this value can only change through what
        // arrives after OpenGate.
        ulong seen = request.DownloadedBytes;

        // The rest of the body arrives and the worker finishes while no frame runs.
        server.OpenGate();
        await server.GatedBodySent.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // Waits for the worker to queue something without running it; calling Frames here would
        // apply the very change the test says must not happen yet.
        SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromSeconds(20));
        // Gives the worker time to queue the remaining updates as well, so the checks below are
        // made with the download as good as over.
        Thread.Sleep(100);

        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal(seen, request.DownloadedBytes);
        Assert.Null(request.Data);

        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(400000UL, request.DownloadedBytes);
    }

    [Fact]
    public void Text_strips_a_byte_order_mark_and_bad_utf8_is_a_data_processing_error_with_raw_data()
    {
        // The first three bytes are the UTF-8 byte order mark: Text leaves them out, Data keeps
        // them.
        server.RawBody = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("1.0.7\nserver")];
        using var withBom = Frames.Complete(WebRequest.Get(server.BaseUrl + "/raw"));
        Assert.Equal("1.0.7\nserver", withBom.Text);
        Assert.Equal(WebRequestResult.Success, withBom.Result);
        Assert.Equal(server.RawBody, withBom.Data);

        // 0xC3 opens a two-byte sequence and needs a continuation byte from 0x80 to 0xBF; 0x28 is
        // not one, so the body is invalid UTF-8.
        server.RawBody = [0x41, 0xC3, 0x28, 0x42];
        using var broken = Frames.Complete(WebRequest.Get(server.BaseUrl + "/raw"));
        // The order of these checks matters. The download itself succeeded, and decoding happens
        // when Text is first read; that read returns null and turns the result into
        // DataProcessingError, while Data keeps the raw bytes.
        Assert.Equal(WebRequestResult.Success, broken.Result);
        Assert.Null(broken.Text);
        Assert.Equal(WebRequestResult.DataProcessingError, broken.Result);
        Assert.Contains("UTF-8", broken.Error);
        Assert.Equal(server.RawBody, broken.Data);
    }

    [Fact]
    public void Settings_are_refused_once_sent_and_a_request_is_sent_once()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/bytes/1");
        // The refused value does no harm to the request, which can still be sent on the next line.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = -1);
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);
        Assert.Throws<InvalidOperationException>(() => request.DownloadToFile("x"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // Lets the request finish after the refused calls, which shows that they did not disturb
        // it.
        Frames.RunUntil(() => request.IsDone);
    }

    /// <summary>
    /// Neither Get nor Send throws for such a URL; the failure arrives through Result and Error, so
    /// callers need only one error path.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x.ab", "Unsupported URL scheme")]
    [InlineData("http://[bad/x", "Malformed URL")]
    public void Unusable_urls_fail_as_connection_errors(string url, string message)
    {
        using var request = Frames.Complete(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(message, request.Error);
    }

    [Fact]
    public void Download_to_file_writes_only_a_complete_body_and_data_reads_it_back()
    {
        var dir = Directory.CreateTempSubdirectory("webreq");
        try
        {
            string target = Path.Combine(dir.FullName, "sub", "a.ab");
            // The body goes to a temporary name first and is moved to the target once complete, so
            // a reader of the target does not meet half a file.
            string temp = AtomicFile.CreateTempPath(target);
            using var request = WebRequest.Get(server.BaseUrl + "/bytes/700000");
            request.DownloadToFile(temp);
            Frames.Complete(request);

            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(temp, request.DownloadedFile);
            request.MoveDownloadedFileTo(target);
            Assert.False(File.Exists(temp));
            Assert.Equal(TestHttpServer.Pattern(700000), File.ReadAllBytes(target));
            // The temporary file is gone by now, so Data has to follow the move and read from the
            // target.
            Assert.Equal(TestHttpServer.Pattern(700000), request.Data);

            // An error page or a broken-off body never lands in the file.
            string missing = Path.Combine(dir.FullName, "missing.ab");
            using var notFound = WebRequest.Get(server.BaseUrl + "/status/404");
            notFound.DownloadToFile(missing);
            Frames.Complete(notFound);
            Assert.Equal(WebRequestResult.ProtocolError, notFound.Result);
            Assert.False(File.Exists(missing));

            string aborted = Path.Combine(dir.FullName, "aborted.ab");
            using var cut = WebRequest.Get(server.BaseUrl + "/gated/100000");
            cut.DownloadToFile(aborted);
            cut.Send();
            Frames.RunUntil(() => cut.DownloadedBytes > 0);
            cut.Abort();
            // The partial file may be removed by the worker shortly after Abort returns, so the
            // test waits for it to go instead of checking at once.
            Frames.RunUntil(() => !File.Exists(aborted));
            Assert.Null(cut.DownloadedFile);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_frame_task_that_yields_the_request_or_its_operation_resumes_once_it_is_done()
    {
        using var host = TestEngine.Create();
        var go = new GameObject("web");
        var owner = go.AddComponent<TaskHost>();
        var seen = new List<string>();
        owner.StartTask(Fetch(seen));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Steps whole engine frames, since the task resumes inside the frame loop. The deadline
        // only ends a loop that would otherwise never finish; the comparison below then fails with
        // what was collected.
        while (seen.Count < 2 && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }

        Assert.Equal(["operation:Success:5", "request:ProtocolError:404"], seen);
    }

    /// <summary>
    /// Runs as a frame task and yields once on the operation returned by Send and once on the
    /// request itself. Each entry is written only after resuming, so a task resumed too early would
    /// record InProgress or find Data null. Both requests are disposed when the iterator runs to
    /// its end.
    /// </summary>
    System.Collections.IEnumerator Fetch(List<string> seen)
    {
        using var first = WebRequest.Get(server.BaseUrl + "/bytes/5");
        var operation = first.Send();
        yield return operation;
        seen.Add($"operation:{operation.WebRequest.Result}:{first.Data!.Length}");

        using var second = WebRequest.Get(server.BaseUrl + "/status/404");
        second.Send();
        yield return second;
        seen.Add($"request:{second.Result}:{second.ResponseCode}");
    }
}
