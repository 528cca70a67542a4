// Download benchmarks (figures in README.md beside this file):
//   parallel  200 bundles of 1 MiB from the content server on loopback, fetched with WebRequest five
//             at a time the way the download queue does it (body to a temporary file, then renamed),
//             against curl --parallel --parallel-max 5 fetching the same URLs in the same run.
//   memory    one 256 MiB body downloaded to a file while the process's peak resident memory is sampled.
// The content server runs as a separate process so that its memory is not counted.
using System.Diagnostics;
using System.Globalization;
using Engine;

string mode = args.Length > 0 ? args[0] : "all";
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
Log.SetConsole(false);

var root = Directory.CreateTempSubdirectory("bench-downloads");
try
{
    var bundles = MakeContent(root.FullName, mode);
    using var server = ServerProcess.Start(root.FullName);
    Console.WriteLine($"content server: {server.BaseUrl}");
    if (mode is "all" or "parallel") ParallelBench.Run(server.BaseUrl, bundles, Path.Combine(root.FullName, "out"), rounds);
    if (mode is "all" or "memory") MemoryBench.Run(server.BaseUrl + "/big.ab", Path.Combine(root.FullName, "out-big"));
}
finally { root.Delete(recursive: true); }

static List<string> MakeContent(string root, string mode)
{
    var random = new Random(5);
    var names = new List<string>();
    var buffer = new byte[1 << 20];
    if (mode is "all" or "parallel")
    {
        for (int i = 0; i < 200; i++)
        {
            random.NextBytes(buffer);
            string name = $"bundles/b{i:D3}.ab";
            Directory.CreateDirectory(Path.Combine(root, "bundles"));
            File.WriteAllBytes(Path.Combine(root, name), buffer);
            names.Add(name);
        }
    }
    if (mode is "all" or "memory")
    {
        using var big = File.Create(Path.Combine(root, "big.ab"));
        for (int i = 0; i < 256; i++)
        {
            random.NextBytes(buffer);
            big.Write(buffer);
        }
    }
    return names;
}

/// <summary>The development content server, started as a child process from the build output.</summary>
sealed class ServerProcess : IDisposable
{
    readonly Process process;

    ServerProcess(Process process, string baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static ServerProcess Start(string root)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--root", root, "--port", "0" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the content server did not start");
        return new ServerProcess(process, line["listening on ".Length..]);
    }

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}

/// <summary>A frame loop stand-in: runs the main-thread queue, then waits for the next frame.</summary>
static class Frame
{
    public static void End(double frameMs)
    {
        if (frameMs > 0) Thread.Sleep(TimeSpan.FromMilliseconds(frameMs));
        MainThread.RunPending();
    }
}

static class ParallelBench
{
    public static void Run(string baseUrl, List<string> names, string outDir, int rounds)
    {
        var urls = names.ConvertAll(n => $"{baseUrl}/{n}");
        // Warm-up: connections, JIT, page cache.
        FetchWithWebRequest(urls, outDir, 1);
        FetchWithCurl(urls, outDir);

        var curl = new List<double>();
        var tight = new List<double>();
        var at60 = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            curl.Add(FetchWithCurl(urls, outDir));
            tight.Add(FetchWithWebRequest(urls, outDir, 1));
            at60.Add(FetchWithWebRequest(urls, outDir, 1000.0 / 60));
        }
        double c = Median(curl), t = Median(tight), f = Median(at60);
        Console.WriteLine($"| 200 x 1 MiB, 5 at a time | curl --parallel --parallel-max 5 | {c:F0} ms | 1.00 |");
        Console.WriteLine($"| 200 x 1 MiB, 5 at a time | WebRequest, frame of 1 ms | {t:F0} ms | {t / c:F2} |");
        Console.WriteLine($"| 200 x 1 MiB, 5 at a time | WebRequest, 60 frames per second | {f:F0} ms | {f / c:F2} |");
        Console.WriteLine($"(medians of {rounds} rounds; curl runs: {string.Join(", ", curl.Select(x => x.ToString("F0")))}; " +
                          $"1 ms: {string.Join(", ", tight.Select(x => x.ToString("F0")))}; 60 fps: {string.Join(", ", at60.Select(x => x.ToString("F0")))})");
    }

    /// <summary>The download queue's way: at most five in flight, new ones started in the frame after one
    /// finishes, each body written to a temporary file and renamed into place.</summary>
    static double FetchWithWebRequest(List<string> urls, string outDir, double frameMs)
    {
        Reset(outDir);
        var watch = Stopwatch.StartNew();
        var running = new List<(WebRequest Request, string Target)>();
        int next = 0, done = 0;
        while (done < urls.Count)
        {
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var (request, target) = running[i];
                if (!request.IsDone) continue;
                if (request.Result != WebRequestResult.Success) throw new InvalidOperationException($"{request.Url}: {request.Error}");
                request.MoveDownloadedFileTo(target);
                request.Dispose();
                running.RemoveAt(i);
                done++;
            }
            while (running.Count < 5 && next < urls.Count)
            {
                string target = Path.Combine(outDir, $"f{next:D3}.ab");
                var request = WebRequest.Get(urls[next++]);
                request.Timeout = 15;
                request.DownloadToFile(AtomicFile.CreateTempPath(target));
                request.Send();
                running.Add((request, target));
            }
            Frame.End(frameMs);
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    static double FetchWithCurl(List<string> urls, string outDir)
    {
        Reset(outDir);
        string config = Path.Combine(outDir, "..", "curl.cfg");
        File.WriteAllLines(config, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{Path.Combine(outDir, $"f{i:D3}.ab")}\"" }));
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "5", "--config", config }) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.WaitForExit();
        double ms = watch.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed: {process.StandardError.ReadToEnd()}");
        return ms;
    }

    static void Reset(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}

static class MemoryBench
{
    public static void Run(string url, string outDir)
    {
        Directory.CreateDirectory(outDir);
        string target = Path.Combine(outDir, "big.ab");
        // Warm-up with a small request so that the HTTP stack's one-time allocations are not counted.
        using (var warm = WebRequest.Get(url.Replace("/big.ab", "/missing.ab"))) { warm.Send(); while (!warm.IsDone) Frame.End(1); }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = ResidentBytes();
        ResetPeak();
        long sampledPeak = before;
        using var sampling = new CancellationTokenSource();
        var sampler = new Thread(() =>
        {
            while (!sampling.IsCancellationRequested)
            {
                sampledPeak = Math.Max(sampledPeak, ResidentBytes());
                Thread.Sleep(2);
            }
        });
        sampler.Start();

        var watch = Stopwatch.StartNew();
        using var request = WebRequest.Get(url);
        request.DownloadToFile(AtomicFile.CreateTempPath(target));
        request.Send();
        while (!request.IsDone) Frame.End(1000.0 / 60);
        double ms = watch.Elapsed.TotalMilliseconds;
        sampling.Cancel();
        sampler.Join();
        if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(request.Error);
        request.MoveDownloadedFileTo(target);

        long peak = Math.Max(sampledPeak, PeakBytes());
        const double MiB = 1 << 20;
        Console.WriteLine($"| 256 MiB body to a file | {new FileInfo(target).Length / MiB:F0} MiB in {ms:F0} ms | resident before {before / MiB:F1} MiB | peak {peak / MiB:F1} MiB | growth {(peak - before) / MiB:F1} MiB |");
    }

    /// <summary>Resident memory now (VmRSS).</summary>
    static long ResidentBytes() => ReadStatus("VmRSS:") ?? Process.GetCurrentProcess().WorkingSet64;

    /// <summary>Peak resident memory since <see cref="ResetPeak"/> (VmHWM), or 0 where not available.</summary>
    static long PeakBytes() => ReadStatus("VmHWM:") ?? 0;

    /// <summary>Resets the kernel's peak counter so that VmHWM covers the download only.</summary>
    static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static long? ReadStatus(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return null;
    }
}
