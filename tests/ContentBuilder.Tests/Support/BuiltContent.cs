using Engine;
namespace ContentBuilder.Tests.Support;

/// <summary>
/// One build of the repository's content, shared by the tests that only read it: content version
/// 1.0.0 for the app versions 1.0.0 and 1.0.1, two servers, a key made for the run.
/// </summary>
public sealed class BuiltContent : IDisposable
{
    public const string Version = "1.0.0";
    public static readonly string[] AppVersions = ["1.0.0", "1.0.1"];
    public static readonly string[] Servers = ["http://127.0.0.1:8080", "https://cdn.example.com/content"];

    readonly TempFolder folder = new();

    public BuiltContent()
    {
        Run = BuilderRun.Of(TestContent.BuildArgs(Version, Root, KeyPath, null,
            "--app-version", string.Join(",", AppVersions), "--servers", string.Join(",", Servers))).Succeeded();
        ManifestText = File.ReadAllText(Path.Combine(Root, "res", $"manifest_{Version}.dat"));
        Records = ContentManifest.Parse(ManifestText, "manifest");
    }

    public BuilderRun Run { get; }
    public string Root => folder["root"];
    public string KeyPath => folder["keys/test-private.pem"];
    public string PublicKeyPath => folder["keys/test-public.pem"];
    public string ManifestText { get; }
    public IReadOnlyList<ManifestRecord> Records { get; }

    /// <summary>The full path of a file below the content root.</summary>
    public string PathOf(string name) => Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The bytes of <paramref name="asset"/> in the bundle named <paramref name="bundleName"/>.</summary>
    public byte[] ReadAsset(string bundleName, string asset) => WithBundle(bundleName, b => b.LoadAssetBytes(asset));

    /// <summary>Opens the bundle named <paramref name="bundleName"/> for <paramref name="read"/>, then unloads it.</summary>
    public T WithBundle<T>(string bundleName, Func<Engine.Bundle, T> read)
    {
        var bundle = Engine.Bundle.LoadFromFile(PathOf(RecordOf(bundleName).BundleFile));
        try { return read(bundle); }
        finally { bundle.Unload(true); }
    }

    /// <summary>The record of the bundle named <paramref name="bundleName"/> ("common", "music/song1").</summary>
    public ManifestRecord RecordOf(string bundleName) =>
        Records.Single(r => r.BundleFile.StartsWith(bundleName + "_", StringComparison.Ordinal));

    public void Dispose() => folder.Dispose();
}
