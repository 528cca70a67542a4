/*
 * Checks the nginx rules with the same fixture files as the development server's tests. The
 * constructor starts nginx on a fresh content root for each test case; one test then downloads
 * through WebRequest and Frames, while the other uses HttpClient to read the status and the
 * Cache-Control header.
 */
using System.Runtime.CompilerServices;
using TestSupport;

namespace Engine.Tests.Web;

/// <summary>A real nginx with the deploy/nginx rules serving a content root on a loopback port,
/// run as a child process with its own prefix and temporary folders.</summary>
[Collection("engine")]
public sealed class NginxServingTests : IDisposable
{
    readonly ContentRootFixture content = new();
    readonly NginxContentServer nginx;
    readonly string baseUrl;

    public NginxServingTests()
    {
        Log.SetConsole(false);
        nginx = new NginxContentServer(content.Root, RepositoryRoot());
        baseUrl = nginx.BaseUrl;
    }

    public void Dispose()
    {
        // nginx goes first, so that it no longer serves from the root when the folder is deleted.
        nginx.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call. Three steps up from its
    /// folder, tests/Engine.Tests/Web, lead to the repository root, so it works only where the
    /// sources are still at the path they were built from.
    /// </summary>
    static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [NginxFact]
    public void The_version_reply_manifest_and_bundle_come_through_web_requests()
    {
        using var version = Frames.Complete(WebRequest.Get(baseUrl + ContentRootFixture.VersionPath("1.0.0")));
        Assert.Equal(WebRequestResult.Success, version.Result);
        Assert.Equal("1.0.7\nlocal", version.Text);

        using var manifest = Frames.Complete(WebRequest.Get(baseUrl + "/res/manifest_1.0.7.dat"));
        Assert.StartsWith("a.ab\n", manifest.Text);

        using var bundle = Frames.Complete(WebRequest.Get(baseUrl + "/a.ab"));
        Assert.Equal(ContentRootFixture.BundleBytes, bundle.Data);

        using var sub = Frames.Complete(WebRequest.Get(baseUrl + "/sub/b.ab"));
        Assert.Equal(TestHttpServer.Pattern(1000), sub.Data);
    }

    /// <summary>
    /// A version reply that is missing still carries no-store, whereas a missing bundle or a badly
    /// formed tag gives a 404 without any rule.
    /// </summary>
    [NginxTheory]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/1.0.0.dat", 200, "no-store")]
    [InlineData("/versions/1.0.0.dat", 200, "no-store")]
    [InlineData("/rs_0123456789abcdef0123456789abcdef_re/9.9.9.dat", 404, "no-store")]
    [InlineData("/res/manifest_1.0.7.dat", 200, "public, max-age=60")]
    [InlineData("/a.ab", 200, "public, max-age=31536000, immutable")]
    [InlineData("/sub/b.ab", 200, "public, max-age=31536000, immutable")]
    [InlineData("/missing.ab", 404, null)]
    [InlineData("/rs_0123456789ABCDEF0123456789ABCDEF_re/1.0.0.dat", 404, null)]
    [InlineData("/rs_0123_re/1.0.0.dat", 404, null)]
    [InlineData("/sub/.b.ab.0123.tmp", 404, null)]
    public async Task Answers_carry_the_cache_rules_of_their_kind(string path, int status, string? cacheControl)
    {
        using var client = new HttpClient();
        using var response = await client.GetAsync(baseUrl + path);
        Assert.Equal(status, (int)response.StatusCode);
        // A null expectation means that the header must be absent, not merely empty.
        Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
    }
}
