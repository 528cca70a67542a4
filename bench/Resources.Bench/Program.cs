using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Backends.Headless;
using Shell;

// Resource manager benchmarks: `prepare`, `pump`, or `all` (the default).
string which = args.Length > 0 ? args[0] : "all";
Log.SetConsole(false);
if (which is "prepare" or "all") PrepareBench.Run();
if (which is "pump" or "all") PumpBench.Run();
return 0;

/// <summary>Catalogue preparation: 20,000 manifest records against 20,000 files in the persistent folder.</summary>
static class PrepareBench
{
    const int Records = 20_000;
    const int Runs = 11;

    public static void Run()
    {
        string root = Directory.CreateTempSubdirectory("resbench-prepare-").FullName;
        try
        {
            Application.PackageDataPath = Path.Combine(root, "package");
            Application.PersistentDataPath = Path.Combine(root, "data");
            Directory.CreateDirectory(Application.PackageDataPath);
            string[] lines = MakeManifest(root);

            var times = new List<double>();
            double cold = 0;
            int present = 0, gcs = 0;
            for (int run = 0; run <= Runs; run++)
            {
                ShellState.ResetAll();
                // The previous run's catalogue is garbage now; collect it so it is not billed to this run.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                int gcBefore = GC.CollectionCount(0);
                var sw = Stopwatch.StartNew();
                ResManager.PrepareForAb("http://127.0.0.1:1", lines, ["b0/bundle0.ab", "b1/bundle1.ab"]);
                sw.Stop();
                // Run 0 is what a start-up pays: the first call in a fresh process.
                if (run == 0) cold = sw.Elapsed.TotalMilliseconds;
                else times.Add(sw.Elapsed.TotalMilliseconds);
                gcs = GC.CollectionCount(0) - gcBefore;
                present = ResManager.LoadAbForGame().resItemList!.Count;
            }
            times.Sort();
            Console.WriteLine("| benchmark | first run ms | later runs | median ms | min ms | max ms | gen-0 collections per run |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            Console.WriteLine($"| prepare: {Records:N0} records, {Records:N0} files in the persistent folder ({present:N0} left to download) | {cold:0.0} | {times.Count} | {times[times.Count / 2]:0.0} | {times[0]:0.0} | {times[^1]:0.0} | {gcs} |");
            Console.WriteLine();
        }
        finally
        {
            ShellState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Five-line records in 100 subfolders, each depending on the record before it; every
    /// bundle but one in fifty lies in the persistent folder, plus unrelated files to make up 20,000.</summary>
    static string[] MakeManifest(string root)
    {
        var text = new System.Text.StringBuilder();
        int files = 0;
        for (int i = 0; i < Records; i++)
        {
            string name = $"b{i % 100}/bundle{i}.ab";
            text.Append(name).Append('\n')
                .Append($"Assets/Resources/Songs/song{i}.ogg,Assets/Resources/Maps/map{i}.json").Append('\n')
                .Append(100_000 + i).Append('\n')
                .Append(i % 4 == 0 ? 3 : 0).Append('\n')
                .Append(i > 0 ? (i - 1).ToString() : "").Append('\n');
            if (i % 50 != 0) { Touch(Path.Combine(Application.PersistentDataPath, name)); files++; }
        }
        for (int i = 0; files < Records; i++, files++) Touch(Path.Combine(Application.PersistentDataPath, "other", $"save{i}.dat"));
        return text.ToString().Split('\n');
    }

    static void Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, []);
    }
}

/// <summary>The download pump with 5,000 queued items: five requests held open by a loopback server
/// that never answers, 4,995 waiting. Nothing changes from frame to frame.</summary>
static class PumpBench
{
    const int Items = 5_000;
    const int Frames = 5_000;

    sealed class Host : Behaviour { }

    public static void Run()
    {
        using var silent = new SilentServer();
        Console.WriteLine("| benchmark | frames | wall ms/frame | CPU ms/frame (process) | bytes/frame (main thread) |");
        Console.WriteLine("|---|---|---|---|---|");
        Measure("frame loop alone (task host, no pump)", withPump: false, silent.Port);
        Measure($"frame loop + pump, {Items:N0} items queued (5 running, {Items - 5:N0} waiting)", withPump: true, silent.Port);
    }

    static void Measure(string label, bool withPump, int port)
    {
        ShellState.ResetAll();
        using var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend() });
        new GameObject("Main", typeof(CoroutineManager));
        host.Step();
        if (withPump)
        {
            ResManager.Init();
            // Ten minutes per attempt: no time-out or retry happens while the frames are measured.
            for (int i = 0; i < Items; i++) ResManager.Download($"http://127.0.0.1:{port}/bundle{i}.ab", null, null, 600);
        }
        host.Step(500); // warm up: the five requests start and connect, the JIT tiers up
        Thread.Sleep(200);
        host.Step(100);

        var process = Process.GetCurrentProcess();
        process.Refresh();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        host.Step(Frames);
        sw.Stop();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Console.WriteLine($"| {label} | {Frames} | {sw.Elapsed.TotalMilliseconds / Frames:0.0000} | {cpu.TotalMilliseconds / Frames:0.0000} | {bytes / (double)Frames:0.0} |");
        ShellState.ResetAll();
    }

    /// <summary>Accepts connections on 127.0.0.1 and never answers, so requests stay running.</summary>
    sealed class SilentServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly List<Socket> held = new();
        readonly CancellationTokenSource stop = new();

        public SilentServer()
        {
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _ = Task.Run(async () =>
            {
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var socket = await listener.AcceptSocketAsync(stop.Token);
                        lock (held) held.Add(socket);
                    }
                }
                catch (OperationCanceledException) { }
                catch (SocketException) { }
            });
        }

        public int Port { get; }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            lock (held) foreach (var s in held) s.Dispose();
        }
    }
}
