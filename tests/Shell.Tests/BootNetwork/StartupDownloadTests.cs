/*
 * Boots the whole shell headless against a local content server and checks which bundles a
 * start-up fetches, keeps or replaces on disk. ServeContent fills the server with a version reply,
 * a manifest and three bundles, and returns the bundles' bytes for comparison with what reaches
 * the persistent data folder. A test sets faults or earlier files before BootRig.Boot, then steps
 * frames until StartupDone. The shell keeps static state such as ScriptRuntimeManager, so the
 * class shares the "shell" collection, whose tests xUnit does not run in parallel.
 */
using ContentServer;
using Engine;
using Shell.Tests.Support;

namespace Shell.Tests.BootNetwork;

/// <summary>The whole start-up in bundle mode against the development content server: version,
/// manifest, the start-up set of bundles through the loading screen, then the game logic's entry.</summary>
[Collection("shell")]
public sealed class StartupDownloadTests
{
    const string Version = "2.0.0";

    /// <summary>A content root with two start-up bundles (the second depending on the first) and one
    /// fetched on demand; returns the bundles' bytes by file name.</summary>
    static Dictionary<string, byte[]> ServeContent(ServedContent content)
    {
        // common_1.ab carries game logic because the start-up loads and enters it; the other two
        // hold only filler.
        var bundles = new Dictionary<string, byte[]>
        {
            ["common_1.ab"] = ContentKey.Trusted.GameLogicBundle(ContentKey.MinimalGameLogic.Value),
            ["ui/menu_1.ab"] = MakeBundle("Assets/Resources/Prefabs/Menu.prefab", 20_000, seed: 2),
            ["music/song_1.ab"] = MakeBundle("Assets/Resources/Music/song.wav", 10_000, seed: 3),
        };
        // Each record is five lines: file name, asset path, byte length, a number that is 0 for
        // the two start-up bundles and 3 for the song, and the dependencies. The 0 that ends the
        // menu's record is the position of common_1.ab in this list; common_1.ab itself leaves
        // that line empty. Lengths are taken from the real bytes, so they stay right if a bundle
        // changes.
        string manifest =
            $"common_1.ab\nAssets/Resources/dll.bytes\n{bundles["common_1.ab"].Length}\n0\n\n" +
            $"ui/menu_1.ab\nAssets/Resources/Prefabs/Menu.prefab\n{bundles["ui/menu_1.ab"].Length}\n0\n0\n" +
            $"music/song_1.ab\nAssets/Resources/Music/song.wav\n{bundles["music/song_1.ab"].Length}\n3\n0\n";
        // The manifest's file name must carry the version that the first line of the reply gives,
        // or the shell would ask for a manifest that is not there.
        content.VersionReply(Version + "\ncs").Serve("res/manifest_" + Version + ".dat", manifest);
        foreach (var (name, bytes) in bundles) content.Serve(name, bytes);
        return bundles;
    }

    /// <summary>A real bundle with one uncompressed asset of pseudo-random bytes.</summary>
    static byte[] MakeBundle(string asset, int size, int seed)
    {
        var payload = new byte[size];
        // The fixed seed gives the same payload on each run, and different seeds keep the bundles
        // distinguishable.
        new Random(seed).NextBytes(payload);
        var writer = new BundleWriter();
        writer.Add(asset, AssetKind.Bytes, payload, compress: false);
        return writer.ToArray();
    }

    /// <summary>
    /// Must agree with the records ServeContent writes with a 0 in the fourth line.
    /// </summary>
    static string[] StartupSet => ["common_1.ab", "ui/menu_1.ab"];

    [Fact]
    public void Failed_bundle_downloads_show_the_retry_prompt_and_one_click_later_the_start_up_completes()
    {
        using var content = new ServedContent();
        var bundles = ServeContent(content);
        // Every attempt at a bundle fails, half by an error status, the rest by a connection cut mid-body.
        content.Server.Faults = new FaultSettings { ErrorRate = 0.5, DropRate = 1, AppliesTo = name => name.EndsWith(".ab", StringComparison.Ordinal) };
        using var rig = new BootRig(development: false, content.BaseUrl).Boot();

        rig.Expect(() => BootRig.RetryVisible, "the retry prompt after the failed bundles");
        // Equality also shows that the prompt waits until both bundles have used up their
        // attempts.
        Assert.All(StartupSet, name => Assert.Equal(ResManager.maxRetryNum, content.Server.RequestCount(name)));
        Assert.All(StartupSet, name => Assert.False(File.Exists(rig.PersistentPath(name)), $"{name} was written although no attempt got it whole"));
        Assert.False(rig.StartupDone);

        // Faults end before the click, since ClickRetry itself steps two frames in which new
        // requests may already go out.
        content.Server.Faults = FaultSettings.None;
        rig.ClickRetry();
        rig.Expect(() => rig.StartupDone, "the start-up after the click");

        Assert.False(BootRig.RetryVisible);
        Assert.Equal("MainManager.Init", ScriptRuntimeManager.initEntryPoint);
        Assert.All(StartupSet, name => Assert.Equal(bundles[name], File.ReadAllBytes(rig.PersistentPath(name))));
        Assert.Equal(0, content.Server.RequestCount("music/song_1.ab")); // fetched on demand, not at start-up
        Assert.False(File.Exists(rig.PersistentPath("music/song_1.ab")));
        // A single Start and Success pair shows that the retry resumed the bundles without
        // repeating the version check.
        Assert.Equal(["LoadVersion:Start:1.0.0", "LoadVersion:Success:1.0.0:127"], rig.DesignEvents().Where(e => e.StartsWith("LoadVersion:")));
        // The pattern matches names that begin with a dot, in subfolders too.
        var leftovers = Directory.EnumerateFiles(rig.Shell.PersistentData, ".*", SearchOption.AllDirectories).ToList();
        Assert.True(leftovers.Count == 0, "temporary files left behind: " + string.Join(", ", leftovers));
    }

    [Fact]
    public void Bundles_already_downloaded_by_an_earlier_start_are_not_fetched_again_unless_they_do_not_open()
    {
        using var content = new ServedContent();
        var bundles = ServeContent(content);
        using var rig = new BootRig(development: false, content.BaseUrl);
        Directory.CreateDirectory(rig.PersistentPath("ui"));
        // Both files must be in place before Boot; this one is written as raw bytes because
        // PersistentFile takes text.
        File.WriteAllBytes(rig.PersistentPath("common_1.ab"), bundles["common_1.ab"]); // a sound copy: kept
        rig.PersistentFile("ui/menu_1.ab", "<html>captive portal</html>");             // left damaged: fetched again
        rig.Boot();

        rig.Expect(() => rig.StartupDone, "the start-up");
        Assert.Equal(0, content.Server.RequestCount("common_1.ab"));
        Assert.Equal(1, content.Server.RequestCount("ui/menu_1.ab"));
        Assert.Equal(bundles["ui/menu_1.ab"], File.ReadAllBytes(rig.PersistentPath("ui/menu_1.ab")));
        Assert.True(rig.Shell.Logged(LogLevel.Warning, "ui/menu_1.ab does not open"));
    }

    [Theory]
    [InlineData(true, new[] { "another domain", "the run's domain" })]
    [InlineData(false, new[] { "the run's domain" })]
    public void Game_logic_already_in_place_is_warmed_up_in_a_domain_of_its_own_while_the_loading_screen_runs(bool inPlace, string[] bindingCalls)
    {
        using var content = new ServedContent();
        var bundles = ServeContent(content);
        using var rig = new BootRig(development: false, content.BaseUrl);
        if (inPlace) File.WriteAllBytes(rig.PersistentPath("common_1.ab"), bundles["common_1.ab"]);
        ScriptRuntimeManager.bindingsTypeName = typeof(ScriptHost.ScriptRuntimeManagerTests.FakeBindings).FullName!;
        // The call list is static, so entries from an earlier case would otherwise be counted
        // here.
        ScriptHost.ScriptRuntimeManagerTests.FakeBindings.Calls.Clear();
        rig.Boot();

        rig.Expect(() => rig.StartupDone, "the start-up");
        // With the bundle on disk the bindings are called twice, first for the warm-up's domain
        // and then for the run's; without it there is nothing to warm up and only the second call
        // remains.
        Assert.Equal(bindingCalls, ScriptHost.ScriptRuntimeManagerTests.FakeBindings.Calls);
        Assert.False(rig.Shell.Logged(LogLevel.Info, "warm-up stopped early"));
        Assert.Equal(inPlace ? 0 : 1, content.Server.RequestCount("common_1.ab"));
    }
}
