/*
 * Starts a content server for a soak test, as a host object in the calling process or as a
 * separate dotnet process. Both start methods block until the server's address is known and
 * publish it through BaseUrl. The instance owns what it started, and Dispose stops it.
 */
using System.Diagnostics;
using System.Globalization;
using ContentServer;

namespace TestSupport.Soak;

/// <summary>The development content server for a soak: in this process, or as a process of its own.</summary>
public sealed class SoakServer : IDisposable
{
    /// <summary>
    /// One of host and process is set and the other is null; Dispose picks the way to stop from
    /// that.
    /// </summary>
    readonly ContentServerHost? host;
    readonly Process? process;

    SoakServer(string baseUrl, ContentServerHost? host, Process? process)
    {
        BaseUrl = baseUrl;
        this.host = host;
        this.process = process;
    }

    public string BaseUrl { get; }

    public static SoakServer StartInProcess(string root, int seed, FaultSettings faults)
    {
        // Task.Run keeps the awaits off the caller's synchronization context, where the blocking
        // GetResult could deadlock.
        var host = Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = root, Seed = seed, Faults = faults })).GetAwaiter().GetResult();
        return new SoakServer(host.BaseUrl, host, null);
    }

    /// <summary>Starts ContentServer.dll (beside this program) with the faults as its options.</summary>
    public static SoakServer StartProcess(string root, int seed, FaultSettings faults)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        string Rate(double r) => r.ToString(CultureInfo.InvariantCulture);
        foreach (var a in new[] { dll, "--root", root, "--port", "0", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--error-rate", Rate(faults.ErrorRate), "--not-found-rate", Rate(faults.NotFoundRate),
                     "--drop-rate", Rate(faults.DropRate), "--short-body-rate", Rate(faults.ShortBodyRate) })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Port 0 lets the system choose, so the address comes from the child's first output line;
        // null means the output closed without one.
        string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the content server did not start");
        return new SoakServer(line["listening on ".Length..], null, process);
    }

    public void Dispose()
    {
        if (host != null) Task.Run(() => host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        if (process != null)
        {
            process.Kill();
            // Kill does not wait for the exit itself.
            process.WaitForExit();
            process.Dispose();
        }
    }
}
