using ContentServer;

namespace EndToEnd.Tests.Support;

/// <summary>The development content server on an ephemeral port of 127.0.0.1, and player folders
/// whose package names it.</summary>
public static class ServedContent
{
    /// <summary>Serves <paramref name="root"/> until <see cref="Stop"/>.</summary>
    public static ContentServerHost Serve(string root, int seed = 5, FaultSettings? faults = null) =>
        Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = root, Seed = seed, Faults = faults ?? FaultSettings.None })).GetAwaiter().GetResult();

    public static void Stop(ContentServerHost server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>Player folders whose package lists <paramref name="baseUrl"/> and holds no content
    /// (only an older version's name), so everything comes from the server: bundle mode.</summary>
    public static RunFolder BundlePackage(string baseUrl)
    {
        var run = new RunFolder($"# content servers\n{baseUrl}\n");
        File.WriteAllText(Path.Combine(run.PackageData, "manifest_version.dat"), "0.9.0\n");
        return run;
    }
}
