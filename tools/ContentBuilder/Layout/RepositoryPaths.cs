namespace ContentBuilder;

/// <summary>
/// Where the builder finds its defaults: the repository root is the nearest folder, from the current
/// folder upwards (then from the builder's own folder upwards), that holds the solution file.
/// </summary>
public static class RepositoryPaths
{
    /// <summary>The file that marks the repository root.</summary>
    public const string SolutionFile = "GameShell.slnx";

    /// <summary>The repository root, or null when neither starting point lies inside one.</summary>
    public static string? FindRoot()
    {
        return FindUpwards(Directory.GetCurrentDirectory()) ?? FindUpwards(AppContext.BaseDirectory);
    }

    static string? FindUpwards(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        return null;
    }

    /// <summary>The content sources below the repository root.</summary>
    public static string AssetsFolder(string root) => Path.Combine(root, "content", "Assets");

    /// <summary>The game-logic project below the repository root.</summary>
    public static string GameLogicProject(string root) => Path.Combine(root, "content", "GameLogic", "GameLogic.csproj");

    /// <summary>The development signing key below the repository root (the folder is ignored by git).</summary>
    public static string DevelopmentKey(string root) => Path.Combine(root, "keys", SigningKey.DevelopmentKeyFile);
}
