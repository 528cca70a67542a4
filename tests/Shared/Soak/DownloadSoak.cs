using System.Diagnostics;
using ContentServer;
using Engine;
using Engine.Backends.Headless;
using Shell;

namespace TestSupport.Soak;

/// <summary>
/// A soak of the download queue on a headless engine with the pump running the whole time: many
/// downloads of many bundles over the development content server with a share of faults (HTTP 500
/// and 404, connections cut mid-body, half bodies), queued a few per frame — to a bundle's file,
/// to no file, joining items already queued — until every one has ended. It counts the calls of
/// every callback, looks at what is left in the queue and on disk, measures managed memory once the
/// queue has warmed up and again at the end, and checks that no file outside the data folder changed.
/// Used by the suite (a short run) and by bench/Shell.Bench (the full run and its figures).
/// </summary>
public sealed class DownloadSoak
{
    /// <param name="QueueDepth">New downloads are queued while fewer items than this wait in the queue;
    /// one in ten joins an item already queued instead of picking a bundle at random.</param>
    /// <param name="ServerProcess">Runs the content server as a process of its own (ContentServer.dll
    /// beside this program), so that its memory is not counted with the shell's.</param>
    public sealed record Options(int Bundles, int Downloads, double FaultRate, int Seed = 14, int QueueDepth = 12, int MaxMinutes = 10, bool ServerProcess = false);

    public sealed record Result(
        int Downloads, int NeverCalled, int CalledMoreThanOnce, int Succeeded, int Failed,
        int QueueLeft, int Attempts, int FailedAttempts, int Frames, TimeSpan Elapsed,
        long WarmManagedBytes, long HalfManagedBytes, long EndManagedBytes, long EndWorkingSetBytes,
        IReadOnlyList<string> ChangedOutsideData, IReadOnlyList<string> DamagedOrLeftInData);

    public static Result Run(Options options, Action<string>? progress = null)
    {
        var root = Directory.CreateTempSubdirectory("soak-");
        try { return new DownloadSoak(options, root.FullName).RunIn(progress); }
        finally { root.Delete(recursive: true); }
    }

    readonly Options options;
    readonly string root, content, data;
    readonly Random random;

    DownloadSoak(Options options, string root)
    {
        this.options = options;
        this.root = root;
        content = Path.Combine(root, "content");
        data = Path.Combine(root, "data");
        random = new Random(options.Seed);
    }

    Result RunIn(Action<string>? progress)
    {
        var bundles = MakeContent();
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(root, "package"));
        File.WriteAllText(Path.Combine(root, "outside.txt"), "a file of someone else's, next to the data folder");
        var before = Snapshot();

        Log.SetConsole(false);
        int failedAttempts = 0, fetched = 0;
        Action<LogLevel, string> countFailures = (level, text) =>
        {
            if (level == LogLevel.Warning && text.StartsWith("ResManager.Download: attempt", StringComparison.Ordinal)) Interlocked.Increment(ref failedAttempts);
            else if (level == LogLevel.Info && text.StartsWith("ResManager.Download: fetched", StringComparison.Ordinal)) Interlocked.Increment(ref fetched);
        };
        Log.LineLogged += countFailures;
        Application.PackageDataPath = Path.Combine(root, "package");
        Application.PersistentDataPath = data;
        ShellState.ResetAll();
        using var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(1.0 / 60) });
        EngineObject.DontDestroyOnLoad(new GameObject("Main", typeof(CoroutineManager)));
        host.Step();
        ResManager.Init();

        double share = options.FaultRate / 4;
        var faults = new FaultSettings { ErrorRate = share, NotFoundRate = share, DropRate = share, ShortBodyRate = share };
        using var server = options.ServerProcess ? SoakServer.StartProcess(content, options.Seed, faults) : SoakServer.StartInProcess(content, options.Seed, faults);
        try
        {
            ResManager.PrepareForAb(server.BaseUrl, ManifestLines(bundles), []);
            var entries = bundles.Keys.Select(name => ResManager.GetResItem(AssetOf(name))!).ToArray();
            var calls = new int[options.Downloads];
            int queued = 0, ended = 0, succeeded = 0, failed = 0, frames = 0;
            long warm = -1, half = -1;
            var clock = Stopwatch.StartNew();
            var limit = TimeSpan.FromMinutes(options.MaxMinutes);

            while ((queued < options.Downloads || ended < options.Downloads || ResManager.DownloadItems.Count > 0) && clock.Elapsed < limit)
            {
                while (ResManager.DownloadItems.Count < options.QueueDepth && queued < options.Downloads)
                {
                    var items = ResManager.DownloadItems;
                    var entry = random.Next(10) == 0 && items.Count > 0 && items[random.Next(items.Count)].resItem is { } queuedEntry ? queuedEntry : entries[random.Next(entries.Length)];
                    Queue(entry, queued++, calls, OnEnded);
                }
                host.Step();
                frames++;
                Thread.Sleep(1);
                if (warm < 0 && ended >= options.Downloads / 10)
                {
                    warm = ManagedBytes();
                    progress?.Invoke($"warm after {ended} downloads: {warm / 1024.0:N0} KiB managed");
                }
                if (half < 0 && ended >= options.Downloads / 2) half = ManagedBytes();
                if (frames % 1000 == 0) progress?.Invoke($"{ended} of {options.Downloads} ended, {ResManager.DownloadItems.Count} queued, frame {frames}");
            }
            clock.Stop();

            void OnEnded(int id, bool ok)
            {
                if (calls[id]++ == 0) ended++;
                if (ok) succeeded++; else failed++;
            }

            int queueLeft = ResManager.DownloadItems.Count;
            long end = ManagedBytes();
            long workingSet = Process.GetCurrentProcess().WorkingSet64;
            var damaged = CheckData(bundles, entries);
            var changed = Changed(before, Snapshot());
            return new Result(options.Downloads, calls.Count(c => c == 0), calls.Count(c => c > 1), succeeded, failed,
                queueLeft, fetched + failedAttempts, failedAttempts, frames, clock.Elapsed, warm, half, end, workingSet, changed, damaged);
        }
        finally
        {
            Log.LineLogged -= countFailures;
            ShellState.ResetAll();
        }
    }

    /// <summary>One registration: most to the bundle's own file, some to no file (the body read from
    /// the request), each with a callback that records how it ended.</summary>
    void Queue(ResItem entry, int id, int[] calls, Action<int, bool> onEnded)
    {
        if (random.Next(10) < 8)
            ResManager.DownloadResItem(entry, result => onEnded(id, result != null));
        else
            ResManager.Download(entry.abUrl, null, result => onEnded(id, result is WebRequest { Data.Length: > 0 }), 0);
    }

    static long ManagedBytes()
    {
        for (int i = 0; i < 3; i++) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // ---------------------------------------------------------------- Content

    static string AssetOf(string bundle) => "Data/" + Path.GetFileNameWithoutExtension(bundle) + ".bin";

    Dictionary<string, byte[]> MakeContent()
    {
        var bundles = new Dictionary<string, byte[]>();
        for (int i = 0; i < options.Bundles; i++)
        {
            string name = $"b{i % 10}/bundle_{i:D4}.ab";
            var payload = new byte[random.Next(512, 4096)];
            random.NextBytes(payload);
            var writer = new BundleWriter();
            writer.Add(ResManager.AB_RESOURCES_PATH + AssetOf(name), AssetKind.Bytes, payload, compress: false);
            bundles[name] = writer.ToArray();
            string path = Path.Combine(content, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bundles[name]);
        }
        return bundles;
    }

    static string[] ManifestLines(Dictionary<string, byte[]> bundles) =>
        ContentManifest.Format(bundles.Select(b => new ManifestRecord(b.Key, [ResManager.AB_RESOURCES_PATH + AssetOf(b.Key)], b.Value.Length, ContentLayout.OnDemandLevel, [])).ToList()).Split('\n');

    // ---------------------------------------------------------------- What is on disk

    /// <summary>Bundles marked present whose file is not the bundle, and files left half-done.</summary>
    List<string> CheckData(Dictionary<string, byte[]> bundles, ResItem[] entries)
    {
        var problems = new List<string>();
        foreach (var entry in entries)
            if (entry.abFileExists && (!File.Exists(entry.abFile) || !File.ReadAllBytes(entry.abFile).AsSpan().SequenceEqual(bundles[entry.abFileName])))
                problems.Add($"{entry.abFileName} is marked present but its file is not the bundle");
        problems.AddRange(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories).Select(f => "left behind: " + f));
        return problems;
    }

    /// <summary>Every file below the soak's folder but the data folder, with its size and time.</summary>
    Dictionary<string, (long, DateTime)> Snapshot() =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    static List<string> Changed(Dictionary<string, (long, DateTime)> before, Dictionary<string, (long, DateTime)> after) =>
        after.Where(a => !before.TryGetValue(a.Key, out var b) || b != a.Value).Select(a => "changed or new: " + a.Key)
            .Concat(before.Keys.Where(k => !after.ContainsKey(k)).Select(k => "removed: " + k)).ToList();
}
