using Engine;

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
        Records = ContentManifest.Parse(ManifestText, "the built manifest");
    }

    /// <summary>The public key of the key the content is signed with (the player's --content-key).</summary>
    public string PublicKeyFile => versions.PublicKeyFile;

    /// <summary>The content root: version replies, manifest, bundles.</summary>
    public string Root => versions.Root;

    public string ManifestText { get; }
    public IReadOnlyList<ManifestRecord> Records { get; }

    /// <summary>The bundles the shell fetches before the game starts (every level but 3, on demand).</summary>
    public IEnumerable<ManifestRecord> StartupSet => Records.Where(r => r.Level != ContentLayout.OnDemandLevel);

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

[CollectionDefinition(Name)]
public sealed class BundleModeCollection : ICollectionFixture<BuiltContentRoot>
{
    public const string Name = "bundle mode";
}
