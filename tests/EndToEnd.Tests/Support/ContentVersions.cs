using ContentBuilder;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A content root in a temporary folder that the content builder, run in-process, adds versions to,
/// signed with a key made for the run; and package data folders made from its versions.
/// </summary>
public sealed class ContentVersions : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("e2e-content-").FullName;

    /// <summary>The content root: version replies, manifests, bundles.</summary>
    public string Root => Path.Combine(folder, "root");

    /// <summary>The public key of the key the content is signed with (the player's --content-key).</summary>
    public string PublicKeyFile => Path.Combine(folder, "keys", "e2e-public.pem");

    string PrivateKeyFile => Path.Combine(folder, "keys", "e2e-private.pem");

    /// <summary>The base content sources, content/Assets.</summary>
    public static string BaseAssets => Path.Combine(BuiltContentRoot.RepositoryRoot, "content", "Assets");

    /// <summary>Adds <paramref name="version"/> made of <paramref name="gameLogicDll"/> and the sources
    /// <paramref name="assetsFolders"/> (the base first), with version replies for the player's app version.</summary>
    public void Build(string version, string gameLogicDll, params string[] assetsFolders)
    {
        var args = new List<string> { "build", "--version", version, "--app-version", BuiltContentRoot.AppVersion, "--out", Root, "--key", PrivateKeyFile, "--game-logic", gameLogicDll };
        foreach (var assets in assetsFolders) args.AddRange(["--assets", assets]);
        Run(args);
    }

    /// <summary>Fills <paramref name="packageFolder"/> with <paramref name="version"/>, its server list naming <paramref name="serverUrl"/>.</summary>
    public void Package(string version, string packageFolder, string serverUrl) =>
        Run(["package", "--version", version, "--from", Root, "--out", packageFolder, "--servers", serverUrl]);

    public string ManifestText(string version) => File.ReadAllText(PathOf("res/manifest_" + version + ".dat"));

    public string PathOf(string name) => Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar));

    static void Run(IReadOnlyList<string> args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BuilderCommands.Run([.. args], new BuilderConsole(output, error));
        if (code != 0) throw new InvalidOperationException($"the content builder ({string.Join(' ', args.Take(3))}) exited with {code}:\n{error}\n{output}");
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
