using Engine;

namespace ContentBuilder;

/// <summary>
/// The build command: adds one content version to a content root. Files are written so that a
/// content root is never seen half-updated: first the bundles (new names only, existing files are never
/// changed), then the manifest that names them, and last the files that point players at the new
/// version (the version replies, "manifest_version.dat", "http.dat"). Every file is written atomically,
/// and nothing of an earlier version is removed, so players still on it keep working.
/// </summary>
public static class ContentBuild
{
    public static BuildResult Run(BuildRequest request, Reporter reporter)
    {
        var sources = reporter.Step("reading the content sources in " + string.Join(" + ", request.AssetsFolders), () => ContentSources.Load(request.AssetsFolders));
        string assemblyPath = request.GameLogicAssembly
            ?? reporter.Step("compiling the game logic (" + request.GameLogicProject + ")", () => GameLogicCompiler.Build(request.GameLogicProject));
        byte[] assembly = GameLogicAssembly.Read(assemblyPath);

        using var key = SigningKey.LoadOrCreate(request.KeyPath);
        if (key.WasCreated)
            reporter.Notice($"made a new signing key {key.PrivateKeyPath}; keep it out of the repository. Players verify with {key.PublicKeyPath}");
        var gameLogicAssets = GameLogicAssets.Make(assembly, key);

        var bundles = reporter.Each("making bundles", sources, s => s.Name,
            s => BundleAssembler.Assemble(s, BundleAssembler.CollectAssets(s, gameLogicAssets)));
        CheckAssetsAreUnique(bundles);

        var records = ManifestFor(bundles);
        string root = request.ContentRoot;
        string manifestPath = ContentRootLayout.PathOf(root, ContentLayout.ManifestName(request.Version), "--version");
        string manifest = ContentManifest.Format(records);
        CheckVersionIsNew(request, manifestPath, manifest);

        var written = reporter.Each("writing bundles", bundles, b => b.FileName, b => BundleAssembler.Publish(request.ContentRoot, b, key));
        TextFiles.Write(manifestPath, manifest);
        WriteSidecar(request, manifest, bundles, key);
        foreach (var app in request.AppVersions)
            TextFiles.Write(ContentRootLayout.PathOf(root, ContentLayout.VersionReplyName(app), "--app-version"),
                VersionReply.Format(request.Version, request.ServerName));
        TextFiles.Write(ContentRootLayout.PathOf(root, ContentLayout.PackagedVersionFile, "content root"), request.Version);
        TextFiles.Write(ContentRootLayout.PathOf(root, ContentLayout.ServerListFile, "content root"),
            ServerList.Format(ServerList.ContentRootHeader, request.Servers, []));

        int count = written.Count(w => w);
        reporter.Info($"content version {request.Version}: {records.Count} bundles ({count} new, {records.Count - count} unchanged), manifest {manifestPath}");
        reporter.Info($"version replies for app version{(request.AppVersions.Count == 1 ? "" : "s")} {string.Join(", ", request.AppVersions)}; public key {key.PublicKeyPath}");
        return new BuildResult(records, manifestPath, key.PublicKeyPath, count);
    }

    /// <summary>The signed list of the version's files beside its manifest. Bundles are hashed as they
    /// lie in the content root: an unchanged bundle keeps the file (and signature) of an earlier build.</summary>
    static void WriteSidecar(BuildRequest request, string manifest, IReadOnlyList<BuiltBundle> bundles, SigningKey key)
    {
        string root = request.ContentRoot;
        var files = bundles.Select(b => (b.FileName, File.ReadAllBytes(ContentRootLayout.PathOf(root, b.FileName, $"bundle {b.Source.Name}"))));
        byte[] sidecar = ContentSidecar.Write(request.Version, System.Text.Encoding.UTF8.GetBytes(manifest), files, data => key.Sign(data));
        AtomicFile.WriteAllBytes(ContentRootLayout.PathOf(root, ContentLayout.SidecarName(request.Version), "--version"), sidecar);
    }

    /// <summary>A content version, once published, is what players fetched under that name; building
    /// it again from the same sources gives the same manifest and is fine, but other content under the
    /// same version would leave players on two different versions of one name. Refused unless asked.</summary>
    static void CheckVersionIsNew(BuildRequest request, string manifestPath, string manifest)
    {
        if (request.ReplaceExisting || !File.Exists(manifestPath)) return;
        if (File.ReadAllText(manifestPath) == manifest) return;
        throw new BuildFailure($"content version {request.Version} already exists in {request.ContentRoot} with other content ({manifestPath})",
            "give the new content a new --version, or pass --replace to rewrite this version on purpose");
    }

    /// <summary>The player maps an asset path to the last bundle that lists it, so an asset in two
    /// bundles would load from whichever happens to come later: refused.</summary>
    static void CheckAssetsAreUnique(IReadOnlyList<BuiltBundle> bundles)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
            foreach (var asset in bundle.Assets)
                if (!owner.TryAdd(asset.Name, bundle.Source.Name))
                    throw new BuildFailure($"the asset \"{asset.Name}\" is made by both bundle {owner[asset.Name]} and bundle {bundle.Source.Name}",
                        "keep each file in one bundle's Resources folder; a bundle that needs another's assets lists it in \"dependencies\"");
    }

    static IReadOnlyList<ManifestRecord> ManifestFor(IReadOnlyList<BuiltBundle> bundles)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < bundles.Count; i++) index[bundles[i].Source.Name] = i;
        return bundles.Select(b =>
        {
            if (b.Bytes.LongLength > int.MaxValue)
                throw new BuildFailure($"bundle {b.Source.Name} is {b.Bytes.LongLength} bytes, more than a manifest can record", "split it into several bundles");
            return new ManifestRecord(b.FileName, b.Assets.Select(a => a.Name).ToList(), b.Bytes.Length, b.Source.Settings.Level,
                b.Source.Settings.Dependencies.Select(d => index[d]).ToList());
        }).ToList();
    }
}
