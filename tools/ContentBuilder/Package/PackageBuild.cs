using Engine;

namespace ContentBuilder;

/// <summary>
/// The package command: fills a player's package data folder with one complete content version, so
/// that a fresh install runs offline: the manifest, every bundle it names, "manifest_version.dat" with
/// the version and "http.dat" with a header, the servers and the packaged bundle names. The files of
/// an earlier package (the bundles its "http.dat" listed, its manifest) that this one no longer holds
/// are removed; nothing else in the folder is touched.
/// </summary>
public static class PackageBuild
{
    public static IReadOnlyList<ManifestRecord> Run(PackageRequest request, Reporter reporter)
    {
        string manifestName = ContentLayout.ManifestName(request.Version);
        string source = ContentRootLayout.PathOf(request.ContentRoot, manifestName, "--version");
        if (!File.Exists(source))
            throw new BuildFailure($"the content root {request.ContentRoot} has no content version {request.Version} ({source} is missing)",
                $"build it first: build --version {request.Version} --out {request.ContentRoot}");
        string manifestText = File.ReadAllText(source);
        IReadOnlyList<ManifestRecord> records;
        try { records = ContentManifest.Parse(manifestText, source); }
        catch (FormatException e) { throw new BuildFailure(e.Message, $"rebuild the version: build --version {request.Version} --out {request.ContentRoot}"); }
        foreach (var r in records)
        {
            string bundle = ContentRootLayout.PathOf(request.ContentRoot, r.BundleFile, source);
            if (!File.Exists(bundle))
                throw new BuildFailure($"{source} names the bundle {r.BundleFile}, but {bundle} does not exist",
                    $"rebuild the version: build --version {request.Version} --out {request.ContentRoot}");
        }

        var earlier = EarlierPackageFiles(request.PackageFolder);
        reporter.Each("copying bundles", records, r => r.BundleFile, r =>
        {
            CopyFile(ContentRootLayout.PathOf(request.ContentRoot, r.BundleFile, source),
                ContentRootLayout.PathOf(request.PackageFolder, r.BundleFile, source));
            return 0;
        });
        TextFiles.Write(ContentRootLayout.PathOf(request.PackageFolder, manifestName, "--version"), manifestText);
        TextFiles.Write(ContentRootLayout.PathOf(request.PackageFolder, ContentLayout.PackagedVersionFile, "package"), request.Version);
        TextFiles.Write(ContentRootLayout.PathOf(request.PackageFolder, ContentLayout.ServerListFile, "package"),
            ServerList.Format(ServerList.PackageHeader, request.Servers, records.Select(r => r.BundleFile)));

        var kept = records.Select(r => r.BundleFile).Append(manifestName).ToHashSet(StringComparer.Ordinal);
        int removed = 0;
        foreach (var name in earlier.Where(n => !kept.Contains(n)))
        {
            if (!SafePath.TryCombine(request.PackageFolder, name, out var path) || !File.Exists(path)) continue;
            File.Delete(path!);
            removed++;
        }
        reporter.Info($"package {request.PackageFolder}: content version {request.Version}, {records.Count} bundles, " +
            $"{(request.Servers.Count == 0 ? "no server (the built-in game logic runs)" : string.Join(", ", request.Servers))}" +
            (removed > 0 ? $"; removed {removed} files of the earlier package" : ""));
        if (request.ResourcesFolder != null) BuiltInResourcesExport.Run(request.PackageFolder, records, request.ResourcesFolder, reporter);
        return records;
    }

    /// <summary>The files an earlier package put in the folder: the bundles its server list names and
    /// the manifest of the version it named.</summary>
    static IReadOnlyList<string> EarlierPackageFiles(string folder)
    {
        var names = new List<string>();
        if (SafePath.TryCombine(folder, ContentLayout.ServerListFile, out var list) && File.Exists(list))
            names.AddRange(ServerList.Read(File.ReadAllText(list!)).PackagedBundles.Where(SafePath.IsSafeName));
        if (SafePath.TryCombine(folder, ContentLayout.PackagedVersionFile, out var version) && File.Exists(version)
            && InputChecks.VersionProblem(File.ReadAllText(version!).Trim()) == null)
            names.Add(ContentLayout.ManifestName(File.ReadAllText(version!).Trim()));
        return names;
    }

    static void CopyFile(string from, string to)
    {
        if (File.Exists(to) && new FileInfo(to).Length == new FileInfo(from).Length
            && File.ReadAllBytes(to).AsSpan().SequenceEqual(File.ReadAllBytes(from))) return;
        using var input = File.OpenRead(from);
        AtomicFile.Write(to, input.CopyTo);
    }
}
