/*
 * Exercises ContentServerHost over loopback HTTP, together with its path resolver and its
 * command-line parser. xUnit builds a new instance for each test case, so each gets its own
 * content root and a fresh host with seed 7. Many tests then assign server.Faults, download
 * through Fetch and compare the result, status or bytes. Fetch relies on Frames.Complete to run
 * the main-thread queue until the request is done. The raw-socket, same-seed and child-process
 * tests make their own connections or hosts, because they check what Fetch or the shared host
 * cannot show.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using ContentServer;

namespace Engine.Tests.Web;

/// <summary>The development content server, in-process and as a command, fetched with WebRequest.</summary>
[Collection("engine")]
public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// Created by the field initialiser, so the files already exist when InitializeAsync starts the
    /// host on this root.
    /// </summary>
    readonly ContentRootFixture content = new();
    ContentServerHost server = null!;

    public async Task InitializeAsync()
    {
        Log.SetConsole(false);
        server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = content.Root, Seed = 7 });
    }

    public async Task DisposeAsync()
    {
        // The host stops before its root is deleted, so no request is still reading from the
        // folder while it goes away.
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>
    /// Returns only once the request is done, so callers can read Result and Data at once; they own
    /// the request and dispose it. The timeout, in seconds, has to be set before Complete sends the
    /// request, because the setter throws afterwards.
    /// </summary>
    WebRequest Fetch(string path, int timeout = 0)
    {
        var request = WebRequest.Get(server.BaseUrl + path);
        request.Timeout = timeout;
        return Frames.Complete(request);
    }

    [Fact]
    public void Serves_the_version_reply_the_manifest_and_bundles_with_their_cache_rules()
    {
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        using var version = Fetch(ContentRootFixture.VersionPath("1.0.0"));
        Assert.Equal("1.0.7\nlocal", version.Text);

        using var manifest = Fetch("/res/manifest_1.0.7.dat");
        Assert.StartsWith("a.ab\n", manifest.Text);

        using var bundle = Fetch("/a.ab");
        Assert.Equal(ContentRootFixture.BundleBytes, bundle.Data);

        using var sub = Fetch("/sub/b.ab");
        Assert.Equal(TestHttpServer.Pattern(1000), sub.Data);

        // Counts are keyed by the file name under the root, not by the URL: the tagged version
        // request is counted as versions/1.0.0.dat. The four fetches above make the total 4.
        Assert.Equal(1, server.RequestCount("versions/1.0.0.dat"));
        Assert.Equal(1, server.RequestCount("a.ab"));
        Assert.Equal(4, server.TotalRequests);
    }

    /// <summary>
    /// Each row breaks the rule that a tag is exactly 32 lower-case hex digits: upper case, 31
    /// digits, 33 digits, a "g" in the last place, and no tag. The rest of the path is the one that
    /// succeeds with the default tag, so the 404 comes from the tag alone.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("")]
    public void A_version_request_with_a_bad_tag_is_not_found(string tag)
    {
        using var request = Fetch(ContentRootFixture.VersionPath("1.0.0", tag));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
    }

    /// <summary>
    /// The secret lies one folder above the root, so a single ".." from the root would reach it.
    /// The rows try plain dots, dots after a real subfolder, percent-encoded dots, encoded slashes
    /// inside a version path, and backslashes; the .tmp row asks for a file that does exist under
    /// the root but has a hidden name.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/sub/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/..%2F..%2Fsecret.txt")]
    [InlineData("/sub/.b.ab.0123.tmp")]
    [InlineData("/sub\\..\\..\\secret.txt")]
    public async Task Traversal_and_hidden_names_are_not_served(string rawPath)
    {
        // Sent over a raw socket so that no client-side URL normalisation hides the attempt.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream after its answer; on a kept-alive
        // connection ReadToEndAsync would go on waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        string answer = await new StreamReader(stream).ReadToEndAsync();
        // The first blank line separates headers from body, so element 1 is the body. An answer
        // without a blank line yields one element, and the fallback to an empty string keeps the
        // check from failing on null.
        Assert.DoesNotContain("secret", answer.Split("\r\n\r\n", 2).ElementAtOrDefault(1) ?? "");
        // Either refusal is accepted, as a malformed path may be rejected before it is looked up.
        Assert.Matches("^HTTP/1.1 (400|404) ", answer);
    }

    /// <summary>
    /// A null file still comes with a kind: the rs_ paths report VersionReply even when the tag or
    /// name is bad, and the other refused paths report Bundle. "/a/../b.ab" is refused although it
    /// would stay inside the root, so ".." is rejected rather than normalised.
    /// </summary>
    [Theory]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/1.0.0.dat", "versions/1.0.0.dat", ContentKind.VersionReply)]
    [InlineData("/res/manifest_1.0.7.dat", "res/manifest_1.0.7.dat", ContentKind.Manifest)]
    [InlineData("/sub/b.ab", "sub/b.ab", ContentKind.Bundle)]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/..", null, ContentKind.VersionReply)]
    [InlineData("/rs_xyz_re/1.0.0.dat", null, ContentKind.VersionReply)]
    [InlineData("/a/../b.ab", null, ContentKind.Bundle)]
    [InlineData("/C:/x.ab", null, ContentKind.Bundle)]
    [InlineData("/.hidden", null, ContentKind.Bundle)]
    [InlineData("/", null, ContentKind.Bundle)]
    public void Request_paths_resolve_to_files_of_the_root_or_to_nothing(string path, string? expected, ContentKind kind)
    {
        Assert.Equal(expected, ContentRoutes.Resolve(path, out var got));
        Assert.Equal(kind, got);
    }

    [Fact]
    public void Faults_can_be_switched_while_running_and_limited_to_some_files()
    {
        // A rate of 1 hits the request whatever the random draw, so this test does not depend on
        // the seed.
        server.Faults = new FaultSettings { ErrorRate = 1 };
        using (var failing = Fetch("/a.ab"))
        {
            Assert.Equal(WebRequestResult.ProtocolError, failing.Result);
            Assert.Equal(500, failing.ResponseCode);
        }

        // The filter picks files by name: a.ab matches and gets 404, while the version reply ends
        // in .dat and is served normally under the same settings.
        server.Faults = new FaultSettings { NotFoundRate = 1, AppliesTo = name => name.EndsWith(".ab") };
        using (var missing = Fetch("/a.ab")) Assert.Equal(404, missing.ResponseCode);
        using (var version = Fetch(ContentRootFixture.VersionPath("1.0.0"))) Assert.Equal(WebRequestResult.Success, version.Result);

        server.Faults = FaultSettings.None;
        using (var healthy = Fetch("/a.ab")) Assert.Equal(ContentRootFixture.BundleBytes, healthy.Data);
        // The 500, the 404 and the healthy answer all count, so requests that end in a fault are
        // included.
        Assert.Equal(3, server.RequestCount("a.ab"));
    }

    [Fact]
    public void A_dropped_connection_is_a_connection_error_and_no_partial_file_stays()
    {
        server.Faults = new FaultSettings { DropRate = 1 };
        // This is a sibling of the root inside the fixture's outer temporary folder, so
        // content.Dispose removes whatever is left there.
        string target = Path.Combine(content.Root, "..", "download", "a.ab");
        using var request = WebRequest.Get(server.BaseUrl + "/a.ab");
        request.DownloadToFile(target);
        Frames.Complete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_short_body_is_a_complete_answer_of_half_the_bytes_with_or_without_its_length(bool withLength)
    {
        server.Faults = withLength ? new FaultSettings { ShortBodyRate = 1 } : new FaultSettings { UnsizedShortBodyRate = 1 };
        using var request = Fetch("/a.ab");

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Half of 300000 is 150000 bytes. Both variants end in Success because the shortened
        // answer is well formed as HTTP; the client gets no sign that bytes are missing, and only
        // a check of the content can reveal it.
        Assert.Equal(ContentRootFixture.BundleBytes[..(ContentRootFixture.BundleBytes.Length / 2)], request.Data);
    }

    [Fact]
    public void A_vanished_server_answers_its_first_requests_then_closes_every_connection()
    {
        // With a limit of 1 the first request is answered and the second has its connection closed
        // without a status, hence ConnectionError and not ProtocolError.
        server.Faults = new FaultSettings { VanishAfterRequests = 1 };
        using var first = Fetch("/a.ab");
        using var second = Fetch("/a.ab");

        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.Equal(WebRequestResult.ConnectionError, second.Result);
        server.Faults = new FaultSettings { VanishAfterRequests = 1 }; // counted again from here
        using var third = Fetch("/a.ab");
        Assert.Equal(WebRequestResult.Success, third.Result);
    }

    [Fact]
    public void Jitter_delays_requests_by_different_amounts_within_its_bound()
    {
        // The wait should lie between 10 and 210 ms plus overhead. Only the lower bound is
        // asserted, since a busy machine can add any amount on top.
        server.Faults = new FaultSettings { LatencyMs = 10, JitterMs = 200 };
        var waits = new List<double>();
        for (int i = 0; i < 8; i++)
        {
            var clock = Stopwatch.StartNew();
            using var r = Fetch("/a.ab");
            Assert.Equal(WebRequestResult.Success, r.Result);
            waits.Add(clock.Elapsed.TotalMilliseconds);
        }
        Assert.All(waits, w => Assert.True(w >= 10, $"answered after {w:0} ms, before the latency"));
        // A constant delay would make the eight waits cluster; a spread above 20 ms, out of a
        // possible 200, shows that the jitter differs between requests.
        Assert.True(waits.Max() - waits.Min() > 20, $"every request waited about as long: {string.Join(", ", waits.Select(w => w.ToString("0")))} ms");
    }

    [Fact]
    public void A_slow_body_arrives_whole_with_progress_seen_on_the_way()
    {
        // The 300000 bytes go out as six chunks of 50000 with 20 ms pauses, which leaves time for
        // several frames while the body is partly there.
        server.Faults = new FaultSettings { SlowBodyRate = 1, SlowBodyChunkBytes = 50000, SlowBodyChunkDelayMs = 20 };
        using var request = WebRequest.Get(server.BaseUrl + "/a.ab");
        request.Send();
        var seen = new HashSet<float>();
        // The condition doubles as a probe: it runs once per frame, and the set keeps the distinct
        // progress values.
        Frames.RunUntil(() => { seen.Add(request.DownloadProgress); return request.IsDone; });

        Assert.Equal(ContentRootFixture.BundleBytes, request.Data);
        Assert.Contains(seen, p => p > 0 && p < 1);
    }

    [Fact]
    public void A_slow_body_runs_into_the_request_time_out()
    {
        // 300 chunks of 1000 bytes at 100 ms each would take about 30 s, so the 1 s limit strikes
        // long before the body is complete.
        server.Faults = new FaultSettings { SlowBodyRate = 1, SlowBodyChunkBytes = 1000, SlowBodyChunkDelayMs = 100 };
        using var request = Fetch("/a.ab", timeout: 1);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("timed out", request.Error);
    }

    [Fact]
    public async Task The_same_seed_gives_the_same_faults()
    {
        var faults = new FaultSettings { ErrorRate = 0.5 };
        // A new host per call restarts the random sequence from seed 99. Requests run strictly one
        // after another, so the same draw falls to the same request in both runs; parallel
        // requests could swap them.
        async Task<string> Pattern()
        {
            await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = content.Root, Seed = 99, Faults = faults });
            var codes = new StringBuilder();
            for (int i = 0; i < 16; i++)
            {
                using var r = WebRequest.Get(host.BaseUrl + "/sub/b.ab");
                Frames.Complete(r);
                codes.Append(r.ResponseCode == 500 ? 'x' : '.');
            }
            return codes.ToString();
        }
        string first = await Pattern();
        Assert.Equal(first, await Pattern());
        // Equal strings alone would also pass if the fault struck on all 16 requests or on none,
        // so both outcomes have to occur.
        Assert.Contains('x', first);
        Assert.Contains('.', first);
    }

    /// <summary>
    /// A null error marks a line that must parse; otherwise the text is a fragment the message must
    /// contain, so "--port" only requires that the option is named.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--root", "r" }, null)]
    [InlineData(new[] { "--root", "r", "--port", "8123", "--latency", "20", "--jitter", "30", "--error-rate", "0.5", "--not-found-rate", "0.1", "--drop-rate", "0.25", "--short-body-rate", "0.125", "--unsized-short-body-rate", "0.0625", "--slow-body-rate", "1", "--vanish-after", "4", "--seed", "3" }, null)]
    [InlineData(new[] { "--root", "r", "--vanish-after", "-2" }, "--vanish-after")]
    [InlineData(new[] { "--port", "1" }, "--root is required")]
    [InlineData(new[] { "--root", "r", "--error-rate", "1.5" }, "--error-rate: \"1.5\" is not a number between 0 and 1")]
    [InlineData(new[] { "--root", "r", "--port", "-1" }, "--port")]
    [InlineData(new[] { "--root", "r", "--bogus", "1" }, "unknown option --bogus")]
    [InlineData(new[] { "--root" }, "--root: missing value")]
    public void The_command_line_reads_every_option_and_names_bad_ones(string[] args, string? error)
    {
        var options = ContentServer.CommandLine.Parse(args, out var problem);
        if (error != null)
        {
            Assert.Null(options);
            Assert.Contains(error, problem);
            return;
        }
        Assert.NotNull(options);
        Assert.Equal("r", options.Root);
        // Of the rows that parse, only the long one goes past this check; the two-argument row
        // proves just that --root alone is enough.
        if (args.Length > 2)
        {
            Assert.Equal(8123, options.Port);
            // The expected value is a separate instance, so this relies on FaultSettings comparing
            // by value. The rates all differ, so an option stored in the wrong field would show.
            Assert.Equal(new FaultSettings { LatencyMs = 20, JitterMs = 30, ErrorRate = 0.5, NotFoundRate = 0.1, DropRate = 0.25, ShortBodyRate = 0.125, UnsizedShortBodyRate = 0.0625, SlowBodyRate = 1, VanishAfterRequests = 4 }, options.Faults);
            Assert.Equal(3, options.Seed);
        }
    }

    [Fact]
    public async Task The_command_prints_its_address_and_serves()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose a free port, which is why the address has to be read back
        // from the printed line.
        foreach (var a in new[] { dll, "--root", content.Root, "--port", "0" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            // Null means the process closed its output without printing a line; the 60 s limit
            // covers a start that hangs.
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(line);
            Assert.Matches("^listening on http://127\\.0\\.0\\.1:[0-9]+$", line);
            using var request = WebRequest.Get(line["listening on ".Length..] + ContentRootFixture.VersionPath("1.0.0"));
            Frames.Complete(request);
            Assert.Equal("1.0.7\nlocal", request.Text);
        }
        finally
        {
            // Runs even when an assertion fails, so no server outlives the test. Waiting for the
            // exit lets go of the content root before DisposeAsync deletes it.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
