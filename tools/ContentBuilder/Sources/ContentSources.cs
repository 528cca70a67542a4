using Engine;

namespace ContentBuilder;

/// <summary>
/// Finds the bundles of a content sources folder (content/Assets): every folder below "bundles/" that
/// holds a "bundle.json" is one bundle. The bundle that carries the game logic comes first in the
/// manifest, the others follow in ordinal order of their names, so the same sources always give the
/// same manifest.
/// </summary>
public static class ContentSources
{
    /// <summary>The folder of the bundle folders, below the content sources folder.</summary>
    public const string BundlesFolderName = "bundles";

    /// <summary>The settings file of a bundle folder.</summary>
    public const string SettingsFileName = "bundle.json";

    /// <summary>The folder of a bundle's asset sources; its files are named below the resources root.</summary>
    public const string ResourcesFolderName = "Resources";

    /// <summary>The bundles of <paramref name="assetsFolder"/>, checked and in manifest order.</summary>
    public static IReadOnlyList<BundleSource> Load(string assetsFolder)
    {
        string bundlesFolder = Path.Combine(assetsFolder, BundlesFolderName);
        if (!Directory.Exists(bundlesFolder))
            throw new BuildFailure($"the content sources folder {assetsFolder} has no \"{BundlesFolderName}\" folder",
                "give --assets the content/Assets folder of the repository");

        var bundles = new List<BundleSource>();
        Collect(bundlesFolder, "", bundles);
        if (bundles.Count == 0)
            throw new BuildFailure($"{bundlesFolder} holds no bundle (no folder with a {SettingsFileName})", "see content/Assets/README.md");
        Check(bundles, bundlesFolder);
        return bundles.OrderBy(b => b.Settings.GameLogic ? 0 : 1).ThenBy(b => b.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>Walks the folders; a bundle's own Resources folder is its assets, not more bundles.</summary>
    static void Collect(string folder, string name, List<BundleSource> into)
    {
        string settings = Path.Combine(folder, SettingsFileName);
        if (name.Length > 0 && File.Exists(settings))
        {
            string? problem = SafePath.FindProblem(name) ?? (name.Contains(',') ? "it contains \",\"" : null);
            if (problem != null) throw new BuildFailure($"{folder}: the bundle name \"{name}\" cannot name a file: {problem}", "rename the folder");
            into.Add(new BundleSource(name, SourceJson.Read<BundleSettings>(settings), folder));
        }
        foreach (var sub in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
        {
            string subName = Path.GetFileName(sub);
            if (subName == ResourcesFolderName || subName.StartsWith('.')) continue;
            Collect(sub, name.Length == 0 ? subName : name + "/" + subName, into);
        }
    }

    static void Check(List<BundleSource> bundles, string bundlesFolder)
    {
        var names = bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            foreach (var dep in b.Settings.Dependencies)
            {
                if (dep == b.Name) throw new BuildFailure($"{b.SettingsFile}: the bundle depends on itself");
                if (!names.Contains(dep))
                    throw new BuildFailure($"{b.SettingsFile}: dependency \"{dep}\" is not a bundle",
                        $"name a folder below {bundlesFolder} that has a {SettingsFileName}: {string.Join(", ", names.Order(StringComparer.Ordinal))}");
            }
            if (b.Settings.Dependencies.Distinct(StringComparer.Ordinal).Count() != b.Settings.Dependencies.Count)
                throw new BuildFailure($"{b.SettingsFile}: a dependency is listed twice");
            if (!Directory.Exists(b.ResourcesFolder) && !b.Settings.GameLogic)
                throw new BuildFailure($"{b.Folder}: the bundle has no {ResourcesFolderName} folder, so it would be empty");
        }
        var carriers = bundles.Where(b => b.Settings.GameLogic).ToList();
        if (carriers.Count != 1)
            throw new BuildFailure(carriers.Count == 0
                    ? $"no bundle below {bundlesFolder} carries the game logic"
                    : $"several bundles carry the game logic: {string.Join(", ", carriers.Select(c => c.Name))}",
                $"set \"gameLogic\": true in the {SettingsFileName} of exactly one bundle (usually common)");
    }

    /// <summary>The asset source files of a bundle: (path below the resources root with "/", full path),
    /// in ordinal order; files whose name starts with "." (editor and temporary files) are skipped.</summary>
    public static IReadOnlyList<(string RelativePath, string FullPath)> AssetFiles(BundleSource bundle)
    {
        if (!Directory.Exists(bundle.ResourcesFolder)) return [];
        return Directory.EnumerateFiles(bundle.ResourcesFolder, "*", SearchOption.AllDirectories)
            .Select(full => (Relative: Path.GetRelativePath(bundle.ResourcesFolder, full).Replace(Path.DirectorySeparatorChar, '/'), full))
            .Where(f => !f.Relative.Split('/').Any(segment => segment.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
    }
}
