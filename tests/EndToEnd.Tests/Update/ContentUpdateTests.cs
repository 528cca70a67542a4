using Engine;
using ContentServer;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The content update as a player meets it: a player packaged with content 1.0.0 starts against a
/// content server that offers 1.0.0; the team builds 1.1.0 (content/Updates/1.1.0 over the base
/// sources) into the same content root while the server runs; the player's next start downloads
/// the new manifest and the changed start-up bundles only, and runs the new game logic with its new
/// song; with the server gone, the start after that falls back to the packaged version.
/// </summary>
public sealed class ContentUpdateTests
{
    const string Packaged = "1.0.0";
    const string Update = "1.1.0";

    static string UpdateGameLogicDll => Path.Combine(AppContext.BaseDirectory, "update-" + Update, "GameLogic.dll");
    static string UpdateAssets => Path.Combine(BuiltContentRoot.RepositoryRoot, "content", "Updates", Update, "Assets");

    /// <summary>One start of the player on <paramref name="run"/>'s folders: its log, the game logic's
    /// design events, and the requests the server answered during it.</summary>
    sealed record Start(string Log, List<string> DesignEvents, IReadOnlyDictionary<string, int> Requests);

    static Start StartPlayer(RunFolder run, ContentVersions content, ContentServerHost? server)
    {
        server?.ResetCounts();
        File.Delete(run.Journal);
        File.Delete(run.LogFile);
        var result = PlayerProcess.Run(run.Args("--headless", "--seconds", "5", "--content-key", content.PublicKeyFile), timeoutSeconds: 40);
        Assert.True(result.ExitCode == 0, $"the player exited with {result.ExitCode}:\n{result.Stderr}");
        string log = File.ReadAllText(run.LogFile);
        var events = GameLogicJournal.DesignEvents(run.Journal);
        Assert.True(events.Contains(MainManager.StartedEvent), $"the game logic did not start:\n{log}");
        return new Start(log, events, server?.RequestCounts ?? new Dictionary<string, int>());
    }

    static IEnumerable<ManifestRecord> StartupSet(string manifest) => ContentManifest.Parse(manifest, "the served manifest").Where(r => r.Level != ContentLayout.OnDemandLevel);

    [Fact]
    public void The_next_start_after_the_update_runs_the_new_game_logic_with_the_new_song_and_falls_back_to_the_package_without_the_server()
    {
        using var content = new ContentVersions();
        content.Build(Packaged, BuiltContentRoot.GameLogicDll, ContentVersions.BaseAssets);
        var server = ServedContent.Serve(content.Root);
        using var run = new RunFolder();
        content.Package(Packaged, run.PackageData, server.BaseUrl);
        bool serverStopped = false;
        try
        {
            var before = StartPlayer(run, content, server);
            Assert.Contains("content version \"1.0.0\" from " + server.BaseUrl, before.Log);
            Assert.Contains(MainManager.EditionEvent + Packaged, before.DesignEvents);
            Assert.Contains("MainManager: 3 songs in 2 packs", before.Log);
            Assert.DoesNotContain(before.Requests.Keys, name => name.EndsWith(".ab", StringComparison.Ordinal));

            content.Build(Update, UpdateGameLogicDll, ContentVersions.BaseAssets, UpdateAssets);
            var after = StartPlayer(run, content, server);
            Assert.Contains("content version \"1.1.0\" from " + server.BaseUrl, after.Log);
            Assert.Contains(MainManager.EditionEvent + Update, after.DesignEvents);
            Assert.DoesNotContain(MainManager.EditionEvent + Packaged, after.DesignEvents);
            Assert.Contains("MainManager: 4 songs in 3 packs", after.Log);
            // The new song is in the catalogue, on demand: listed in the downloaded manifest, not fetched yet.
            string manifest = content.ManifestText(Update);
            Assert.Equal(manifest, File.ReadAllText(Path.Combine(run.Data, "res", "manifest_" + Update + ".dat")));
            var song4 = Assert.Single(ContentManifest.Parse(manifest, "the built manifest"), r => r.BundleFile.StartsWith("music/song4_", StringComparison.Ordinal));
            Assert.Equal(3, song4.Level);
            Assert.False(after.Requests.ContainsKey(song4.BundleFile), "the new song was downloaded at start-up");
            // Only the start-up bundles that changed were fetched; the others came with the package.
            var packagedBundles = ContentManifest.Parse(content.ManifestText(Packaged), "the built manifest").Select(r => r.BundleFile).ToHashSet();
            foreach (var record in StartupSet(manifest))
                Assert.True((packagedBundles.Contains(record.BundleFile) ? 0 : 1) == after.Requests.GetValueOrDefault(record.BundleFile),
                    $"{record.BundleFile}: {after.Requests.GetValueOrDefault(record.BundleFile)} requests ({(packagedBundles.Contains(record.BundleFile) ? "packaged" : "changed")})");
            Assert.Contains(StartupSet(manifest), r => !packagedBundles.Contains(r.BundleFile));

            ServedContent.Stop(server);
            serverStopped = true;
            var offline = StartPlayer(run, content, server: null);
            Assert.Contains("the packaged content version \"1.0.0\"", offline.Log);
            Assert.Contains(MainManager.EditionEvent + Packaged, offline.DesignEvents);
            Assert.Contains("MainManager: 3 songs in 2 packs", offline.Log);
        }
        finally
        {
            if (!serverStopped) ServedContent.Stop(server);
        }
    }

}
