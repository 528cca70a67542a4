namespace EndToEnd.Tests.Support;

/// <summary>
/// One content version of the repository's content, built in-process by the content builder with
/// the GameLogic.dll beside the tests and a signing key made for the run, for the player's app
/// version. Shared read-only by the tests of a collection; each run downloads into its own folder.
/// </summary>
public sealed class BuiltContentRoot : IDisposable
{
    public const string Version = "1.1.0";
    public const string AppVersion = "1.0.0";

    readonly ContentVersions versions = new();

    public BuiltContentRoot()
    {
        versions.Build(Version, GameLogicDll, ContentVersions.BaseAssets);
        ManifestText = versions.ManifestText(Version);
        Records = ManifestRecord.ReadAll(ManifestText);
    }

    /// <summary>The public key of the key the content is signed with (the player's --content-key).</summary>
    public string PublicKeyFile => versions.PublicKeyFile;

    /// <summary>The content root: version replies, manifest, bundles.</summary>
    public string Root => versions.Root;

    public string ManifestText { get; }
    public IReadOnlyList<ManifestRecord> Records { get; }

    /// <summary>The bundles the shell fetches before the game starts (every level but 3, on demand).</summary>
    public IEnumerable<ManifestRecord> StartupSet => Records.Where(r => r.Level != 3);

    /// <summary>The game logic the builder packed, copied beside the tests by the project reference.</summary>
    public static string GameLogicDll => Path.Combine(AppContext.BaseDirectory, "GameLogic.dll");

    public string PathOf(string name) => versions.PathOf(name);

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the tests do not run inside the repository");
        }
    }

    public void Dispose() => versions.Dispose();
}

/// <summary>One five-line record of a content manifest: bundle file, asset paths, size, level, dependencies.</summary>
public sealed record ManifestRecord(string BundleFile, string[] Assets, int Size, int Level, string Dependencies)
{
    public static IReadOnlyList<ManifestRecord> ReadAll(string manifest)
    {
        var lines = manifest.Split('\n');
        var records = new List<ManifestRecord>();
        for (int i = 0; i + 4 < lines.Length; i += 5)
            records.Add(new ManifestRecord(lines[i], lines[i + 1].Split(','), int.Parse(lines[i + 2]), int.Parse(lines[i + 3]), lines[i + 4]));
        return records;
    }
}

[CollectionDefinition(Name)]
public sealed class BundleModeCollection : ICollectionFixture<BuiltContentRoot>
{
    public const string Name = "bundle mode";
}
