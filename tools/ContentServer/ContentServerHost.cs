using System.Collections.Concurrent;
using System.Net;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// The development content server, usable in-process by tests: serves a content root on 127.0.0.1
/// with the faults of <see cref="Faults"/>, which can be changed while it runs, and counts requests
/// per file.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    readonly WebApplication app;
    readonly string root;
    readonly FaultDice dice;
    readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    readonly bool verbose;
    FaultSettings faults;
    int total;
    /// <summary>Requests since <see cref="faults"/> took effect, for <see cref="FaultSettings.VanishAfterRequests"/>.</summary>
    int sinceFaults;

    ContentServerHost(WebApplication app, ContentServerOptions options)
    {
        this.app = app;
        root = Path.GetFullPath(options.Root);
        dice = new FaultDice(options.Seed);
        faults = options.Faults;
        verbose = options.Verbose;
    }

    /// <summary>Starts a server on 127.0.0.1 and returns once it accepts connections.</summary>
    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.Root)) throw new DirectoryNotFoundException($"content root {options.Root} does not exist");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), options.Port, "port must lie between 0 and 65535");
        options.Faults.Validate();

        // The host's own content root is the program folder: configuration files are never read from the served folder.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var host = new ContentServerHost(app, options);
        app.Run(host.HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.Port = new Uri(address).Port;
        return host;
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:&lt;port&gt;", without a trailing "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The content root being served.</summary>
    public string Root => root;

    /// <summary>The faults injected from now on.</summary>
    public FaultSettings Faults
    {
        get => Volatile.Read(ref faults);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            Volatile.Write(ref faults, value);
            Volatile.Write(ref sinceFaults, 0);
        }
    }

    /// <summary>Requests so far for a file, by its name below the content root (a version request counts
    /// for "versions/&lt;app version&gt;.dat"); requests that named no servable file count under their path.</summary>
    public int RequestCount(string name) => counts.TryGetValue(name, out int n) ? n : 0;

    /// <summary>All requests so far.</summary>
    public int TotalRequests => Volatile.Read(ref total);

    /// <summary>A snapshot of the counts by name.</summary>
    public IReadOnlyDictionary<string, int> RequestCounts => new Dictionary<string, int>(counts, StringComparer.Ordinal);

    /// <summary>Forgets the counts.</summary>
    public void ResetCounts()
    {
        counts.Clear();
        Volatile.Write(ref total, 0);
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    // ---------------------------------------------------------------- Serving

    async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        string? name = ContentRoutes.Resolve(path, out var kind);
        counts.AddOrUpdate(name ?? path, 1, (_, n) => n + 1);
        Interlocked.Increment(ref total);
        var current = Faults;
        if (verbose) Console.WriteLine($"{context.Request.Method} {path} -> {name ?? "(refused)"}");

        if (current.VanishAfterRequests > 0 && Interlocked.Increment(ref sinceFaults) > current.VanishAfterRequests)
        {
            context.Abort();
            return;
        }
        int delay = current.LatencyMs + dice.Jitter(current);
        if (delay > 0) await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        string? file = name != null && SafePath.TryCombine(root, name, out var full) && File.Exists(full) ? full : null;
        if (file == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var fault = current.AppliesTo == null || current.AppliesTo(name!) ? dice.Roll(current) : Fault.None;
        switch (fault)
        {
            case Fault.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsync("injected server error", context.RequestAborted).ConfigureAwait(false);
                return;
            case Fault.NotFound:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }

        long length = new FileInfo(file).Length;
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        // A short body either says its own (wrong) length or says none and is sent chunked.
        context.Response.ContentLength = fault switch { Fault.ShortBody => length / 2, Fault.UnsizedShortBody => null, _ => length };
        context.Response.Headers.CacheControl = ContentRoutes.CacheControl(kind);
        if (HttpMethods.IsHead(context.Request.Method)) return;

        switch (fault)
        {
            case Fault.DropBody: await SendHalfAndDropAsync(context, file, length).ConfigureAwait(false); break;
            case Fault.ShortBody or Fault.UnsizedShortBody: await context.Response.SendFileAsync(file, 0, length / 2, context.RequestAborted).ConfigureAwait(false); break;
            case Fault.SlowBody: await TrickleAsync(context, file, current).ConfigureAwait(false); break;
            default: await context.Response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false); break;
        }
    }

    static async Task SendHalfAndDropAsync(HttpContext context, string file, long length)
    {
        if (length > 1) await context.Response.SendFileAsync(file, 0, length / 2, context.RequestAborted).ConfigureAwait(false);
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        context.Abort();
    }

    static async Task TrickleAsync(HttpContext context, string file, FaultSettings faults)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var buffer = new byte[faults.SlowBodyChunkBytes];
        int n;
        while ((n = await stream.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            await Task.Delay(faults.SlowBodyChunkDelayMs, context.RequestAborted).ConfigureAwait(false);
        }
    }
}
