using ContentBuilder;
using Shell;

/// <summary>
/// The game's content with <see cref="DenseSong"/> in place of the first song, built by the content
/// builder in this process and signed with a key made for the run: a built-in copy of the player
/// (its resources with the dense song's music and beat map) and two packages, one without servers
/// (built-in mode) and one whose server list names <see cref="PlayerBuild.ClosedServer"/> (bundle
/// mode on the packaged content). <see cref="Dispose"/> removes it all.
/// </summary>
sealed class DenseContent : IDisposable
{
    const string Version = "1.0.0";
    const string Seed = "20270103";

    readonly string folder = Directory.CreateTempSubdirectory("bench-dense-").FullName;

    string Root => Path.Combine(folder, "root");
    string PrivateKey => Path.Combine(folder, "keys", "bench-private.pem");

    /// <summary>The player's folder with the dense song among its built-in resources.</summary>
    public string AppFolder => Path.Combine(folder, "app");

    /// <summary>The package of built-in mode (no servers).</summary>
    public string BuiltInPackage => Path.Combine(folder, "package-built-in");

    /// <summary>The package of bundle mode (a closed server, so the packaged content runs).</summary>
    public string BundlePackage => Path.Combine(folder, "package-bundle");

    /// <summary>The public key the content is signed with.</summary>
    public string PublicKeyFile => SigningKey.PublicKeyPathFor(PrivateKey);

    public DenseContent()
    {
        string overlay = Path.Combine(folder, "overlay", "bundles", "music", "song1", "Resources", "Music");
        Directory.CreateDirectory(overlay);
        File.WriteAllText(Path.Combine(overlay, "song1.song.json"), DenseSong.Description("Dense Rain", int.Parse(Seed)));
        string assets = Path.GetFullPath(Path.Combine(PlayerBuild.Folder, "../../../../../content/Assets"));
        Run("build", "--version", Version, "--app-version", PlayerBuild.AppVersion, "--out", Root,
            "--key", PrivateKey, "--game-logic", Path.Combine(AppContext.BaseDirectory, "GameLogic.dll"),
            "--assets", assets, "--assets", Path.Combine(folder, "overlay"));

        // The player's own files (its first scene among them), then the version's assets over them.
        CopyFolder(Path.Combine(PlayerBuild.Folder, "Resources"), Path.Combine(AppFolder, BuiltInResources.FolderName));
        Run("package", "--version", Version, "--from", Root, "--out", BuiltInPackage, "--resources", Path.Combine(AppFolder, BuiltInResources.FolderName));
        Run("package", "--version", Version, "--from", Root, "--out", BundlePackage, "--servers", PlayerBuild.ClosedServer);
    }

    static void Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BuilderCommands.Run(args, new BuilderConsole(output, error));
        if (code != 0) throw new InvalidOperationException($"the content builder ({args[0]}) exited with {code}:\n{error}\n{output}");
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
