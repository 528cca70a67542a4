using TestSupport;
using ContentServer;
using EndToEnd.Tests.Support;
using Platform.Journal;

namespace EndToEnd.Tests.BundleMode;

/// <summary>
/// The headless player, as its own process, boots in bundle mode against a content root built by the
/// content builder: it asks the server for the newest version, downloads its manifest and the
/// start-up set into the persistent data folder, ends the loading screen's run and reaches the script
/// runtime's start. Served by the development content server and by a real nginx with the production
/// rules.
/// </summary>
[Collection(BundleModeCollection.Name)]
public sealed class BundleModeRunTests(BuiltContentRoot content)
{
    /// <summary>The content version the package holds; older than the served one, and without a manifest.</summary>
    const string PackagedVersion = "0.9.0";
    const string ScriptStart = "; calling MainManager.Init";
    const string DllAsset = "Assets/Resources/dll.bytes";

    public enum Serving { DevelopmentServer, Nginx }

    /// <summary>A package whose server list names <paramref name="baseUrl"/> and no packaged bundle.</summary>
    static RunFolder PackageFor(string baseUrl)
    {
        var run = new RunFolder($"# content servers\n{baseUrl}\n");
        File.WriteAllText(Path.Combine(run.PackageData, "manifest_version.dat"), PackagedVersion + "\n");
        return run;
    }

    string[] RunArgs(RunFolder run, params string[] more) => run.Args(["--headless", "--seconds", "4", "--content-key", content.PublicKeyFile, .. more]);

    static ContentServerHost StartContentServer(string root, FaultSettings? faults = null) =>
        Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = root, Seed = 3, Faults = faults ?? FaultSettings.None }))
            .GetAwaiter().GetResult();

    static void Stop(ContentServerHost server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    string Downloaded(RunFolder run, string name) => Path.Combine(run.Data, name.Replace('/', Path.DirectorySeparatorChar));

    [Theory]
    [InlineData(Serving.DevelopmentServer)]
    [InlineData(Serving.Nginx)]
    public void The_player_downloads_the_start_up_set_and_reaches_the_script_runtime(Serving serving)
    {
        ContentServerHost? development = null;
        NginxContentServer? nginx = null;
        try
        {
            string baseUrl = serving == Serving.Nginx
                ? (nginx = new NginxContentServer(content.Root, BuiltContentRoot.RepositoryRoot)).BaseUrl
                : (development = StartContentServer(content.Root)).BaseUrl;
            using var run = PackageFor(baseUrl);

            var result = PlayerProcess.Run(RunArgs(run), timeoutSeconds: 25);

            Assert.True(result.ExitCode == 0, $"the player exited with {result.ExitCode}:\n{result.Stderr}");
            AssertStartupCompleted(run);
            if (development != null)
                Assert.All(content.StartupSet, r => Assert.Equal(1, development.RequestCount(r.BundleFile)));
        }
        finally
        {
            if (development != null) Stop(development);
            nginx?.Dispose();
        }
    }

    [Fact]
    public void Killed_while_a_bundle_downloads_the_next_start_completes_and_takes_no_damaged_file_for_present()
    {
        // Bundle bodies trickle in small pieces, so a download is surely under way when the player dies.
        var slow = new FaultSettings { SlowBodyRate = 1, SlowBodyChunkBytes = 1024, SlowBodyChunkDelayMs = 150, AppliesTo = name => name.EndsWith(".ab", StringComparison.Ordinal) };
        var server = StartContentServer(content.Root, slow);
        try
        {
            using var run = PackageFor(server.BaseUrl);
            string? cut = null;
            using (var player = StartedPlayer.Start(run.Args("--headless", "--seconds", "60", "--content-key", content.PublicKeyFile)))
            {
                Assert.True(player.WaitUntil(() => (cut = BundleBeingReceived(run)) != null, maxSeconds: 20), "no bundle download began within 20 s");
                player.Kill();
            }

            // What the killed run left: the bundle it was receiving is not there under its name, and
            // any bundle that is there is whole.
            Assert.False(File.Exists(Downloaded(run, cut!)), $"{cut} lies under its own name although its download was cut");
            foreach (var record in content.StartupSet.Where(r => File.Exists(Downloaded(run, r.BundleFile))))
                Assert.Equal(File.ReadAllBytes(content.PathOf(record.BundleFile)), File.ReadAllBytes(Downloaded(run, record.BundleFile)));

            int requestsBefore = server.RequestCount(cut!);
            server.Faults = FaultSettings.None;
            var result = PlayerProcess.Run(RunArgs(run), timeoutSeconds: 25);

            Assert.True(result.ExitCode == 0, $"the player exited with {result.ExitCode}:\n{result.Stderr}");
            AssertStartupCompleted(run);
            Assert.True(server.RequestCount(cut!) > requestsBefore, $"{cut} was not fetched again after the cut download");
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>A start-up bundle whose body is being received (its temporary file exists), or null.</summary>
    string? BundleBeingReceived(RunFolder run)
    {
        foreach (var record in content.StartupSet)
        {
            string target = Downloaded(run, record.BundleFile);
            string folder = Path.GetDirectoryName(target)!;
            if (Directory.Exists(folder) && Directory.EnumerateFiles(folder, "." + Path.GetFileName(target) + ".*.tmp").Any())
                return record.BundleFile;
        }
        return null;
    }

    /// <summary>What a completed bundle-mode start-up leaves in the log, the journal and the data folder.</summary>
    void AssertStartupCompleted(RunFolder run)
    {
        string log = File.ReadAllText(run.LogFile);
        Assert.True(log.Contains(ScriptStart, StringComparison.Ordinal), $"the start-up did not reach {ScriptStart}:\n{log}");
        Assert.DoesNotContain("Main.RunDll", log);

        var events = EventJournal.ReadFile(run.Journal).Where(e => e.Call == "design_event").Select(e => e.GetString("event_id")).ToList();
        var versionEvents = events.Where(e => e!.StartsWith("LoadVersion:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["LoadVersion:Start:" + BuiltContentRoot.AppVersion, "LoadVersion:Success:" + BuiltContentRoot.AppVersion + ":127"], versionEvents);
        Assert.Equal("EnterProgress:Loading", events[0]);
        // The downloaded game logic ran, in the interpreter, once.
        Assert.Single(events, e => e == MainManager.StartedEvent);

        // The manifest of the served version, saved byte for byte; the start-up set beside it, whole;
        // the bundles fetched on demand not yet.
        Assert.Equal(content.ManifestText, File.ReadAllText(Downloaded(run, "res/manifest_" + BuiltContentRoot.Version + ".dat")));
        foreach (var record in content.Records)
        {
            string file = Downloaded(run, record.BundleFile);
            if (record.Level == 3) Assert.False(File.Exists(file), $"{record.BundleFile} (on demand) was downloaded at start-up");
            else Assert.Equal(File.ReadAllBytes(content.PathOf(record.BundleFile)), File.ReadAllBytes(file));
        }

        // The catalogue's game-logic entry: its bundle is present and holds the assembly that was built.
        var dllRecord = Assert.Single(content.Records, r => r.Assets.Contains(DllAsset));
        Assert.NotEqual(3, dllRecord.Level);
        var bundle = Engine.Bundle.LoadFromFile(Downloaded(run, dllRecord.BundleFile));
        try { Assert.Equal(File.ReadAllBytes(BuiltContentRoot.GameLogicDll), bundle.LoadAssetBytes(DllAsset)); }
        finally { bundle.Unload(true); }
    }
}
