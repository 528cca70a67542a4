using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A real nginx serving a content root with the production rules of deploy/nginx, run as a child
/// process on a loopback port with its own prefix, configuration and temporary folders, so that it
/// needs no root rights and touches nothing of a system nginx.
/// </summary>
public sealed class NginxContentServer : IDisposable
{
    readonly DirectoryInfo prefix = Directory.CreateTempSubdirectory("e2e-nginx-");
    readonly Process process;

    public NginxContentServer(string contentRoot, string repositoryRoot)
    {
        string locations = Path.Combine(repositoryRoot, "deploy", "nginx", "content-locations.conf");
        if (!File.Exists(locations)) throw new FileNotFoundException($"the production rules {locations} are missing", locations);
        (process, BaseUrl) = Start(contentRoot, locations);
    }

    /// <summary>"http://127.0.0.1:&lt;port&gt;", without a trailing "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The nginx binary of the Debian package (installed by the CI script), or null.</summary>
    public static string? Binary => new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    (Process, string) Start(string contentRoot, string locations)
    {
        string binary = Binary ?? throw new InvalidOperationException("nginx is not installed (the CI script installs the Debian package)");
        string p = prefix.FullName, log = Path.Combine(p, "error.log");
        // A port picked free can be taken by someone else before nginx binds it: try a few.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            string config = Path.Combine(p, "nginx.conf");
            File.WriteAllText(config, $$"""
                daemon off;
                master_process off;
                pid {{p}}/nginx.pid;
                error_log {{log}} warn;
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
                        root {{contentRoot}};
                        include {{locations}};
                    }
                }
                """);
            var start = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", p, "-c", config, "-e", log }) start.ArgumentList.Add(a);
            var child = Process.Start(start)!;
            if (WaitUntilListening(child, port)) return (child, $"http://127.0.0.1:{port}");
            if (!child.HasExited) child.Kill();
            child.Dispose();
            if (attempt == 2) throw new InvalidOperationException($"nginx did not start: {(File.Exists(log) ? File.ReadAllText(log) : "no error log")}");
        }
    }

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static bool WaitUntilListening(Process child, int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !child.HasExited)
        {
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
        try { prefix.Delete(recursive: true); } catch (IOException) { }
    }
}
