using Engine;

namespace ContentBuilder;

/// <summary>
/// Finds the bundles of a content sources folder (content/Assets): every folder below "bundles/" that
/// holds a "bundle.json" is one bundle. Further sources folders are laid over the first, in order (an
/// update's sources over the base content): there a folder with a "bundle.json" adds a bundle or
/// replaces that bundle's settings, and the files of a bundle's "Resources" folder add to its assets
/// or replace the file of the same path. The bundle that carries the game logic comes first in the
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

    /// <summary>The bundles of <paramref name="assetsFolders"/> (the first the base, the others laid
    /// over it in order), checked and in manifest order.</summary>
    public static IReadOnlyList<BundleSource> Load(IReadOnlyList<string> assetsFolders)
    {
        var found = new Dictionary<string, BundleSource>(StringComparer.Ordinal);
        for (int layer = 0; layer < assetsFolders.Count; layer++)
        {
            string bundlesFolder = Path.Combine(assetsFolders[layer], BundlesFolderName);
            if (!Directory.Exists(bundlesFolder))
                throw new BuildFailure($"the content sources folder {assetsFolders[layer]} has no \"{BundlesFolderName}\" folder",
                    "give --assets the content/Assets folder of the repository (and, after it, the Assets folder of an update)");
            Collect(bundlesFolder, "", isBase: layer == 0, found);
        }
        var bundles = found.Values.ToList();
        if (bundles.Count == 0)
            throw new BuildFailure($"{Path.Combine(assetsFolders[0], BundlesFolderName)} holds no bundle (no folder with a {SettingsFileName})", "see content/Assets/README.md");
        Check(bundles, string.Join(" and ", assetsFolders.Select(f => Path.Combine(f, BundlesFolderName))));
        return bundles.OrderBy(b => b.Settings.GameLogic ? 0 : 1).ThenBy(b => b.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>Walks the folders of one sources folder; a bundle's own Resources folder is its
    /// assets, not more bundles.</summary>
    static void Collect(string folder, string name, bool isBase, Dictionary<string, BundleSource> found)
    {
        string settings = Path.Combine(folder, SettingsFileName);
        if (name.Length > 0 && File.Exists(settings))
        {
            string? problem = SafePath.FindProblem(name) ?? (name.Contains(',') ? "it contains \",\"" : null);
            if (problem != null) throw new BuildFailure($"{folder}: the bundle name \"{name}\" cannot name a file: {problem}", "rename the folder");
            var layers = found.TryGetValue(name, out var earlier) ? [.. earlier.Layers, folder] : new List<string> { folder };
            found[name] = new BundleSource(name, SourceJson.Read<BundleSettings>(settings), folder, layers);
        }
        else if (name.Length > 0 && found.TryGetValue(name, out var earlier))
        {
            found[name] = earlier with { Layers = [.. earlier.Layers, folder] };
        }
        else if (!isBase && Directory.Exists(Path.Combine(folder, ResourcesFolderName)))
        {
            throw new BuildFailure($"{folder}: this folder of an update has a {ResourcesFolderName} folder but no bundle of that name exists",
                $"add a {SettingsFileName} to make it a new bundle, or move its files to the folder of an existing bundle");
        }
        foreach (var sub in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
        {
            string subName = Path.GetFileName(sub);
            if (subName == ResourcesFolderName || subName.StartsWith('.')) continue;
            Collect(sub, name.Length == 0 ? subName : name + "/" + subName, isBase, found);
        }
    }

    static void Check(List<BundleSource> bundles, string bundlesFolders)
    {
        var names = bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            foreach (var dep in b.Settings.Dependencies)
            {
                if (dep == b.Name) throw new BuildFailure($"{b.SettingsFile}: the bundle depends on itself");
                if (!names.Contains(dep))
                    throw new BuildFailure($"{b.SettingsFile}: dependency \"{dep}\" is not a bundle",
                        $"name a bundle folder below bundles/ that has a {SettingsFileName}: {string.Join(", ", names.Order(StringComparer.Ordinal))}");
            }
            if (b.Settings.Dependencies.Distinct(StringComparer.Ordinal).Count() != b.Settings.Dependencies.Count)
                throw new BuildFailure($"{b.SettingsFile}: a dependency is listed twice");
            if (!b.ResourcesFolders.Any(Directory.Exists) && !b.Settings.GameLogic)
                throw new BuildFailure($"{b.Folder}: the bundle has no {ResourcesFolderName} folder, so it would be empty");
        }
        var carriers = bundles.Where(b => b.Settings.GameLogic).ToList();
        if (carriers.Count != 1)
            throw new BuildFailure(carriers.Count == 0
                    ? $"no bundle below {bundlesFolders} carries the game logic"
                    : $"several bundles carry the game logic: {string.Join(", ", carriers.Select(c => c.Name))}",
                $"set \"gameLogic\": true in the {SettingsFileName} of exactly one bundle (usually common)");
    }

    /// <summary>The asset source files of a bundle: (path below the resources root with "/", full path),
    /// in ordinal order; a later layer's file replaces an earlier one of the same path; files whose name
    /// starts with "." (editor and temporary files) are skipped.</summary>
    public static IReadOnlyList<(string RelativePath, string FullPath)> AssetFiles(BundleSource bundle)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var resources in bundle.ResourcesFolders.Where(Directory.Exists))
            foreach (var full in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(resources, full).Replace(Path.DirectorySeparatorChar, '/');
                if (!relative.Split('/').Any(segment => segment.StartsWith('.'))) files[relative] = full;
            }
        return files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (f.Key, f.Value)).ToList();
    }
}
