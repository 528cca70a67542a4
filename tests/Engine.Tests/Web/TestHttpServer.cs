using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>
/// A real Kestrel server on 127.0.0.1 with the answers web-request tests need:
///   /bytes/{n}          n bytes of <see cref="Pattern"/> with a Content-Length
///   /status/{code}      that status with a short page
///   /hang               headers, then a body that never comes (until the client goes away)
///   /gated/{n}          half of n bytes, then the rest once <see cref="OpenGate"/> is called
///   /gated-chunked/{n}  the same without a Content-Length
///   /raw                the bytes of <see cref="RawBody"/>
/// </summary>
public sealed class TestHttpServer : IAsyncDisposable
{
    readonly WebApplication app;
    TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    TestHttpServer(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>The body of /raw.</summary>
    public byte[] RawBody { get; set; } = [];

    /// <summary>Completed when a gated handler has sent its whole body.</summary>
    public TaskCompletionSource GatedBodySent { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static byte[] Pattern(int n)
    {
        var bytes = new byte[n];
        for (int i = 0; i < n; i++) bytes[i] = (byte)(i * 31 + (i >> 8));
        return bytes;
    }

    public static async Task<TestHttpServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new TestHttpServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    public void OpenGate() => gate.TrySetResult();

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int UnusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    async Task HandleAsync(HttpContext context)
    {
        var parts = (context.Request.Path.Value ?? "/").Trim('/').Split('/');
        var response = context.Response;
        var aborted = context.RequestAborted;
        switch (parts[0])
        {
            case "bytes":
                var bytes = Pattern(int.Parse(parts[1]));
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes, aborted);
                break;
            case "status":
                response.StatusCode = int.Parse(parts[1]);
                await response.WriteAsync($"page of status {parts[1]}", aborted);
                break;
            case "hang":
                response.ContentLength = 1000;
                await response.Body.FlushAsync(aborted);
                await Task.Delay(Timeout.Infinite, aborted);
                break;
            case "gated":
            case "gated-chunked":
                var body = Pattern(int.Parse(parts[1]));
                if (parts[0] == "gated") response.ContentLength = body.Length;
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), aborted);
                await response.Body.FlushAsync(aborted);
                await gate.Task.WaitAsync(aborted);
                await response.Body.WriteAsync(body.AsMemory(body.Length / 2), aborted);
                await response.Body.FlushAsync(aborted);
                GatedBodySent.TrySetResult();
                break;
            case "raw":
                response.ContentLength = RawBody.Length;
                await response.Body.WriteAsync(RawBody, aborted);
                break;
            default:
                response.StatusCode = 404;
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        OpenGate();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
