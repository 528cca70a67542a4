using Engine;

namespace ContentBuilder;

/// <summary>
/// Unpacks the assets of a packaged content version into a player's built-in resources folder, so
/// that the game logic built into the player (which runs when no content server is listed) finds
/// the same songs, sprites, scenes and data through the resource manager as the downloaded game
/// logic finds in the bundles. Each asset "Assets/Resources/&lt;path&gt;" becomes the file
/// &lt;folder&gt;/&lt;path&gt;; the game-logic assembly and its signature are left out. Files of
/// an earlier export that the version no longer holds are removed (the list of written files is
/// kept in ".exported"); other files of the folder are left alone.
/// </summary>
public static class BuiltInResourcesExport
{
    /// <summary>The list of files the last export wrote, one relative path a line.</summary>
    public const string ListFile = ".exported";

    public static int Run(string packageFolder, IReadOnlyList<ManifestRecord> records, string folder, Reporter reporter)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var record in records)
        {
            string file = ContentRootLayout.PathOf(packageFolder, record.BundleFile, "package");
            var bundle = Bundle.LoadFromFile(file);
            try
            {
                foreach (var asset in bundle.Assets)
                {
                    if (!asset.Name.StartsWith(AssetRecipes.ResourcesPrefix, StringComparison.Ordinal)) continue;
                    if (asset.Name is AssemblySignature.AssemblyAsset or AssemblySignature.SignatureAsset) continue;
                    string relative = asset.Name[AssetRecipes.ResourcesPrefix.Length..];
                    if (!SafePath.TryCombine(folder, relative, out var target) || target == null)
                        throw new BuildFailure($"{file}: the asset \"{asset.Name}\" would leave {folder}");
                    byte[] bytes = bundle.LoadAssetBytes(asset.Name);
                    if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                        AtomicFile.Write(target, s => s.Write(bytes));
                    written.Add(relative);
                }
            }
            finally { bundle.Unload(true); }
        }
        RemoveEarlier(folder, written);
        File.WriteAllLines(Path.Combine(folder, ListFile), written);
        reporter.Info($"built-in resources {folder}: {written.Count} assets");
        return written.Count;
    }

    static void RemoveEarlier(string folder, List<string> written)
    {
        string list = Path.Combine(folder, ListFile);
        if (!File.Exists(list)) return;
        var kept = written.ToHashSet(StringComparer.Ordinal);
        foreach (var name in File.ReadAllLines(list))
            if (!kept.Contains(name) && SafePath.TryCombine(folder, name, out var path) && File.Exists(path)) File.Delete(path!);
    }
}
