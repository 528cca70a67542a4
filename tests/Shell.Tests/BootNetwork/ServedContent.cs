using System.Text;
using ContentServer;

namespace Shell.Tests.BootNetwork;

/// <summary>
/// A temporary content root served by the development content server on 127.0.0.1. The server is
/// started and stopped off the test's synchronisation context, which a blocking wait would hold.
/// </summary>
public sealed class ServedContent : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("boot-content-").FullName;
    public readonly ContentServerHost Server;

    /// <param name="latencyMs">How long every request waits before it is answered.</param>
    public ServedContent(int latencyMs = 0)
    {
        var faults = new FaultSettings { LatencyMs = latencyMs };
        Server = Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = Root, Seed = 11, Faults = faults }))
            .GetAwaiter().GetResult();
    }

    public string BaseUrl => Server.BaseUrl;

    /// <summary>The version reply for the harness's app version 1.0.0.</summary>
    public ServedContent VersionReply(string text) => Serve("versions/1.0.0.dat", text);

    /// <summary>Puts a text file (written as UTF-8, byte for byte as given) below the root.</summary>
    public ServedContent Serve(string name, string text) => Serve(name, Encoding.UTF8.GetBytes(text));

    public ServedContent Serve(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Requests for the version reply of app version 1.0.0 so far.</summary>
    public int VersionRequests => Server.RequestCount("versions/1.0.0.dat");

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
