using System.Text;
using ContentServer;
using Engine;
using Engine.Backends.Headless;
using Shell.Tests.Support;

namespace Shell.Tests.Resources;

/// <summary>
/// The resource manager on a bare engine: one persistent object with the task host, the download
/// pump running, temporary package, persistent and application data folders, and on first use a
/// development content server on 127.0.0.1 serving a temporary content root.
/// </summary>
public sealed class ResourcesRig : IDisposable
{
    public readonly ShellHarness Shell = new();
    public readonly EngineHost Host;
    public readonly string ContentRoot;
    public readonly string AppData;
    readonly string savedAppData;
    ContentServerHost? server;

    public ResourcesRig()
    {
        Host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(1.0 / 60) });
        var tasks = new GameObject("Main", typeof(CoroutineManager));
        EngineObject.DontDestroyOnLoad(tasks);
        Host.Step();
        ResManager.Init();
        ContentRoot = Directory.CreateTempSubdirectory("content-").FullName;
        AppData = Directory.CreateTempSubdirectory("appdata-").FullName;
        savedAppData = Application.AppDataPath;
        Application.AppDataPath = AppData;
    }

    public string PackageData => Shell.PackageData;
    public string PersistentData => Shell.PersistentData;

    // ---------------------------------------------------------------- Server

    /// <summary>Started off the test's synchronisation context, which a blocking wait would hold.</summary>
    public ContentServerHost Server => server ??= Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = ContentRoot, Seed = 7 })).GetAwaiter().GetResult();

    public string BaseUrl => Server.BaseUrl;

    public string Url(string name) => BaseUrl + "/" + name;

    /// <summary>Puts a file in the content root and returns its bytes.</summary>
    public byte[] Serve(string name, byte[] bytes)
    {
        string path = Path.Combine(ContentRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    // ---------------------------------------------------------------- Frames

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps frames until <paramref name="condition"/> holds; each frame lets a millisecond of
    /// real time pass, since requests finish on worker threads.</summary>
    public bool StepUntil(Func<bool> condition, int maxMilliseconds = 15_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(maxMilliseconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    // ---------------------------------------------------------------- Bundles and manifests

    /// <summary>A bundle file of the given assets (name, kind, UTF-8 content).</summary>
    public static byte[] Bundle(params (string Name, AssetKind Kind, string Content)[] assets)
    {
        var writer = new BundleWriter();
        foreach (var (name, kind, content) in assets) writer.Add(name, kind, Encoding.UTF8.GetBytes(content));
        return writer.ToArray();
    }

    /// <summary>Writes <paramref name="bytes"/> under <paramref name="name"/> below <paramref name="folder"/>.</summary>
    public static string Place(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The lines of a manifest text, split at LF as the boot sequence splits them.</summary>
    public static string[] Manifest(bool finalLineFeed, params Rec[] records)
    {
        var text = string.Join("\n", records.Select(r => $"{r.Name}\n{r.Assets}\n{r.Size}\n{r.Level}\n{r.Deps}"));
        return (finalLineFeed ? text + "\n" : text).Split('\n');
    }

    public static string[] Manifest(params Rec[] records) => Manifest(true, records);

    /// <summary>One manifest record.</summary>
    public sealed record Rec(string Name, string Assets, string Size = "100", string Level = "0", string Deps = "");

    public static string Asset(string path) => ResManager.AB_RESOURCES_PATH + path;

    public bool Logged(LogLevel level, string text) => Shell.Logged(level, text);

    public void Dispose()
    {
        ResManager.ResetState();
        if (server != null) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Host.Dispose();
        Shell.Dispose();
        Application.AppDataPath = savedAppData;
        foreach (var dir in new[] { ContentRoot, AppData })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
