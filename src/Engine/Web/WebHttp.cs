using System.Net;

namespace Engine;

/// <summary>The one HTTP client all web requests share, so that connections to a content server are
/// pooled and reused across requests.</summary>
internal static class WebHttp
{
    /// <summary>Connections kept per server; the download queue runs five requests at once, the version
    /// check one per server, so this leaves room for the game's own requests.</summary>
    public const int MaxConnectionsPerServer = 16;

    public static readonly HttpClient Client = CreateClient();

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Recycled now and then so that a changed DNS answer (a moved CDN edge) is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            // Bundles are compressed already, and progress is counted against the Content-Length on the wire.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            UseCookies = false,
        };
        // Time-outs are per request (WebRequest.Timeout), not per client.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("GameShell/1.0");
        return client;
    }
}
