using System.Diagnostics;
using ContentServer;
using Engine;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests.Crash;

/// <summary>
/// The player killed without warning (SIGKILL) at random moments of a start-up that downloads, over
/// and over on the same data folder, the way a phone's system ends an app: after every kill the data
/// folder holds no damaged file under a bundle's name, the next start reaches the game logic's entry
/// point, and no run ever opens a damaged bundle.
/// </summary>
[Collection(CrashCollection.Name)]
public sealed class KilledStartupTests(CrashContent content)
{
    /// <summary>Kills in one run of the test; <c>CRASH_CYCLES</c> sets another number (the long run in the README).</summary>
    static int Cycles => int.TryParse(Environment.GetEnvironmentVariable("CRASH_CYCLES"), out int n) && n > 0 ? n : 50;

    const int Seed = 14;

    /// <summary>What a run that opened or found a damaged bundle writes to its log.</summary>
    static readonly string[] DamageLines = ["does not open", "assetBundle加载异常", "arrived damaged", "differs from the signed file list", "cannot be read:", "set aside as damaged"];

    [Fact]
    public async Task Killed_at_random_moments_of_a_start_up_every_restart_reaches_the_game_logic_and_nothing_damaged_is_opened()
    {
        // Every request has latency and jitter, and bundles come in slow pieces, so that the start-up
        // spends a good part of its time on the network and kills fall inside downloads too.
        var faults = new FaultSettings { LatencyMs = 5, JitterMs = 30, SlowBodyRate = 1, SlowBodyChunkBytes = 2048, SlowBodyChunkDelayMs = 20, AppliesTo = name => name.EndsWith(".ab", StringComparison.Ordinal) };
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = content.Root, Seed = Seed, Faults = faults });
        using var run = new RunFolder($"# content servers\n{server.BaseUrl}\n");
        File.WriteAllText(Path.Combine(run.PackageData, "manifest_version.dat"), "0.9.0\n");
        var random = new Random(Seed);
        var kills = new List<string>();
        {
            // The first start, not killed, measures how long a start-up with downloads takes here.
            double window = StartUntilEntry(run, 0).TotalMilliseconds;
            for (int cycle = 1; cycle <= Cycles; cycle++)
            {
                // Every kill falls in a start-up that downloads: the bundles the last start fetched go
                // (a random half of them, or all), the rest stay for the shell to check and keep.
                foreach (var record in content.Built.StartupSet)
                    if (cycle % 2 == 0 || random.Next(2) == 0) File.Delete(Downloaded(run, record.BundleFile));

                int killAt = (int)(random.NextDouble() * window);
                kills.Add($"{killAt} ms");
                KillAt(run, cycle, killAt);
                AssertNoDamagedFile(run, $"after the kill at {killAt} ms of start {cycle}");

                StartUntilEntry(run, cycle);
                AssertNoDamagedFile(run, $"after the restart {cycle}");
            }
        }

        // No run, killed or not, opened a damaged bundle or found one.
        foreach (var log in Directory.EnumerateFiles(run.Root, "*.log"))
        {
            string text = File.ReadAllText(log);
            foreach (var line in DamageLines) Assert.False(text.Contains(line, StringComparison.Ordinal), $"{Path.GetFileName(log)} says \"{line}\":\n{text}");
        }
        // The kills fell across the start-up, many of them while bundles were being fetched.
        var phases = Directory.EnumerateFiles(run.Root, "killed-*.log").Select(f => PhaseOf(File.ReadAllText(f))).ToList();
        string spread = string.Join(", ", phases.GroupBy(p => p).Select(g => $"{g.Count()} {g.Key}")) + $"; kill moments: {string.Join(", ", kills)}";
        Assert.True(phases.Count(p => p == "while downloading") >= Cycles / 10, "too few kills fell while bundles were fetched: " + spread);
        Console.WriteLine($"{Cycles} kills: {spread}");
    }

    /// <summary>Where in the start-up a killed run was, from its log.</summary>
    static string PhaseOf(string log) =>
        log.Contains("calling MainManager.Init", StringComparison.Ordinal) ? "after the entry point"
        : log.Contains("to fetch at start-up", StringComparison.Ordinal) ? "while downloading"
        : log.Contains("------start------", StringComparison.Ordinal) ? "before the catalogue"
        : "before the first frame";

    string Downloaded(RunFolder run, string name) => Path.Combine(run.Data, name.Replace('/', Path.DirectorySeparatorChar));

    static string[] Args(RunFolder run, string name, CrashContent content) =>
    [
        "--package-data", run.PackageData, "--data-dir", run.Data,
        "--journal", Path.Combine(run.Root, name + ".jsonl"), "--log", Path.Combine(run.Root, name + ".log"),
        "--headless", "--unpaced", "--seconds", "100000", "--content-key", content.Built.PublicKeyFile,
    ];

    /// <summary>Starts the player and kills it <paramref name="killAt"/> ms after the process began.</summary>
    void KillAt(RunFolder run, int cycle, int killAt)
    {
        var clock = Stopwatch.StartNew();
        using var player = StartedPlayer.Start(Args(run, $"killed-{cycle:00}", content));
        int left = killAt - (int)clock.ElapsedMilliseconds;
        if (left > 0) Thread.Sleep(left);
        player.Kill();
    }

    /// <summary>Starts the player, waits until the game logic's entry point has run (its design event
    /// is in the journal), then kills it too; returns how long that took.</summary>
    TimeSpan StartUntilEntry(RunFolder run, int cycle)
    {
        string name = $"restart-{cycle:00}";
        string journal = Path.Combine(run.Root, name + ".jsonl");
        var clock = Stopwatch.StartNew();
        using var player = StartedPlayer.Start(Args(run, name, content));
        bool reached = player.WaitUntil(() => File.Exists(journal) && ReadShared(journal).Contains(MainManager.StartedEvent, StringComparison.Ordinal), maxSeconds: 30);
        var took = clock.Elapsed;
        player.Kill();
        string log = Path.Combine(run.Root, name + ".log");
        Assert.True(reached, $"start {name} did not reach the game logic's entry point within 30 s:\n{(File.Exists(log) ? ReadShared(log) : "(no log)")}");
        return took;
    }

    /// <summary>What the killed run left: every file under a bundle's name is the bundle as built, the
    /// saved manifest is whole, and the settings store reads.</summary>
    void AssertNoDamagedFile(RunFolder run, string when)
    {
        foreach (var record in content.Built.Records)
        {
            string file = Downloaded(run, record.BundleFile);
            if (File.Exists(file))
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(content.Built.PathOf(record.BundleFile))), $"{when}: {record.BundleFile} lies damaged under its own name");
        }
        string manifest = Downloaded(run, "res/manifest_" + BuiltContentRoot.Version + ".dat");
        if (File.Exists(manifest)) Assert.True(File.ReadAllText(manifest) == content.Built.ManifestText, $"{when}: the saved manifest is damaged");
        string settings = Path.Combine(run.Data, "settings.json");
        Log.SetConsole(false);
        if (File.Exists(settings)) _ = new SettingsStore(settings);
        Assert.True(Directory.GetFiles(run.Data, "*.damaged-*").Length == 0, $"{when}: the settings store was found damaged");
    }

    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>The content the crash tests download: built once for the collection.</summary>
public sealed class CrashContent : IDisposable
{
    public readonly BuiltContentRoot Built = new();
    public string Root => Built.Root;
    public void Dispose() => Built.Dispose();
}

[CollectionDefinition(Name)]
public sealed class CrashCollection : ICollectionFixture<CrashContent>
{
    public const string Name = "crash";
}
