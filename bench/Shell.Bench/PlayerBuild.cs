using Shell;

/// <summary>
/// The Release build of the player beside the repository (build it first with
/// <c>dotnet build -c Release src/Player</c>): its built-in resources and package data, and a bundle-mode
/// copy of that package, whose server list names a closed port, so that a release build gives up
/// on the version check at once and runs the packaged content: the downloaded kind of game logic
/// (dll.bytes from the common bundle, its signature checked), interpreted, with every bundle present.
/// </summary>
static class PlayerBuild
{
    /// <summary>A local port nobody listens on: the connection is refused at once.</summary>
    public const string ClosedServer = "http://127.0.0.1:9";

    /// <summary>The player's app version.</summary>
    public const string AppVersion = "1.0.0";

    public static string Folder
    {
        get
        {
            string player = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Player/bin/Release/net10.0"));
            if (!Directory.Exists(Path.Combine(player, "Resources", "Music")))
                throw new InvalidOperationException($"no built-in resources in {player}: build the player with -c Release first");
            return player;
        }
    }

    public static string PackageData => Path.Combine(Folder, "PackageData");

    /// <summary>The public key the packaged content is signed with (the player's build key).</summary>
    public static string ContentKeyFile => Path.GetFullPath(Path.Combine(Folder, "../../../../../keys/dev-public.pem"));

    /// <summary>The repository the player was built from.</summary>
    public static string RepositoryRoot => Path.GetFullPath(Path.Combine(Folder, "../../../../.."));

    /// <summary>The content version the player's build made and packaged (version replies, manifest,
    /// signed file list, bundles), as a content server serves it.</summary>
    public static string ContentRoot => Path.GetFullPath(Path.Combine(Folder, "../../../obj/content-root"));

    /// <summary>A copy of the player's package whose server list names <see cref="ClosedServer"/>
    /// before its bundles: bundle mode from packaged content. The caller deletes it.</summary>
    public static string BundleModePackage() => BundleModePackage(PackageData, ClosedServer);

    /// <summary>A copy of the package data folder <paramref name="packageData"/> whose server list names
    /// <paramref name="server"/> before its bundles. The caller deletes it.</summary>
    public static string BundleModePackage(string packageData, string server)
    {
        string copy = Directory.CreateTempSubdirectory("bench-package-").FullName;
        foreach (var file in Directory.EnumerateFiles(packageData, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(packageData, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var lines = File.ReadAllLines(Path.Combine(copy, "http.dat")).ToList();
        lines.Insert(1, server);
        File.WriteAllLines(Path.Combine(copy, "http.dat"), lines);
        return copy;
    }

    /// <summary>The shell's build settings as the player's build sets them, for a run in this process
    /// (with <paramref name="contentKeyFile"/>, content signed with another key is trusted).</summary>
    public static void ApplyBuildSettings(string? contentKeyFile = null)
    {
        BuildSettings.ContentPublicKeyPem = File.ReadAllText(contentKeyFile ?? ContentKeyFile);
        BuildSettings.RequireVerifiedContent = true;
        Engine.Application.Identifier = "com.rhythm.shell";
        Engine.Application.Platform = Engine.RuntimePlatform.Android;
        Engine.Application.Version = AppVersion;
    }
}
