namespace ContentBuilder.Tests.Support;

/// <summary>The inputs the builds under test use: the repository's content sources and the game logic
/// built beside the tests.</summary>
public static class TestContent
{
    /// <summary>GameLogic.dll, copied beside the tests by the project reference.</summary>
    public static string GameLogicDll => Path.Combine(AppContext.BaseDirectory, "GameLogic.dll");

    /// <summary>The repository root, found upwards from the tests' folder.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the tests do not run inside the repository");
        }
    }

    /// <summary>content/Assets of the repository.</summary>
    public static string AssetsFolder => Path.Combine(RepositoryRoot, "content", "Assets");

    /// <summary>A copy of content/Assets that a test may change.</summary>
    public static string CopyAssets(string into) => CopyTree(AssetsFolder, into);

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static string CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>The arguments of a build of <paramref name="version"/> into <paramref name="root"/> with a
    /// test key and the prebuilt game logic, followed by <paramref name="more"/>.</summary>
    public static string[] BuildArgs(string version, string root, string keyPath, string? assets = null, params string[] more) =>
        ["build", "--version", version, "--out", root, "--key", keyPath, "--game-logic", GameLogicDll, "--assets", assets ?? AssetsFolder, .. more];
}
