using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Engine.Tests.Web;

/// <summary>A real nginx with the deploy/nginx rules serving a content root on a loopback port,
/// run as a child process with its own prefix and temporary folders.</summary>
[Collection("engine")]
public sealed class NginxServingTests : IDisposable
{
    readonly ContentRootFixture content = new();
    readonly DirectoryInfo prefix = Directory.CreateTempSubdirectory("nginx");
    readonly Process nginx;
    readonly string baseUrl;

    public NginxServingTests()
    {
        Log.SetConsole(false);
        (nginx, baseUrl) = StartNginx();
    }

    public void Dispose()
    {
        if (!nginx.HasExited)
        {
            nginx.Kill();
            nginx.WaitForExit();
        }
        nginx.Dispose();
        prefix.Delete(recursive: true);
        content.Dispose();
    }

    static string RepoFile(string relative, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", relative));

    static string NginxBinary()
    {
        foreach (var candidate in new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" })
            if (File.Exists(candidate)) return candidate;
        throw new InvalidOperationException("nginx is not installed (the CI script installs the Debian package)");
    }

    (Process, string) StartNginx()
    {
        string locations = RepoFile("deploy/nginx/content-locations.conf");
        Assert.True(File.Exists(locations), $"missing {locations}");
        for (int attempt = 0; ; attempt++)
        {
            int port = TestHttpServer.UnusedPort();
            string p = prefix.FullName;
            string config = Path.Combine(p, "nginx.conf");
            File.WriteAllText(config, $$"""
                daemon off;
                master_process off;
                pid {{p}}/nginx.pid;
                error_log {{p}}/error.log warn;
                events { worker_connections 64; }
                http {
                    access_log off;
                    client_body_temp_path {{p}}/client_body;
                    proxy_temp_path {{p}}/proxy;
                    fastcgi_temp_path {{p}}/fastcgi;
                    uwsgi_temp_path {{p}}/uwsgi;
                    scgi_temp_path {{p}}/scgi;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{content.Root}};
                        include {{locations}};
                    }
                }
                """);
            var start = new ProcessStartInfo(NginxBinary()) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", p, "-c", config, "-e", Path.Combine(p, "error.log") }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            if (WaitUntilListening(process, port)) return (process, $"http://127.0.0.1:{port}");
            string log = File.Exists(Path.Combine(p, "error.log")) ? File.ReadAllText(Path.Combine(p, "error.log")) : "";
            if (!process.HasExited) process.Kill();
            process.Dispose();
            if (attempt == 2) throw new InvalidOperationException($"nginx did not start: {log}");
        }
    }

    static bool WaitUntilListening(Process process, int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect("127.0.0.1", port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        return false;
    }

    [Fact]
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

    [Theory]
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
        Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
    }
}
