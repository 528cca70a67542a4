// Engine benchmarks: a small harness, run with
//   dotnet run -c Release --project bench/Engine.Bench -- [frameloop] [coldstart <Player.dll>]
// Each prints a Markdown table row set; bench/README.md keeps the figures.
using System.Collections;
using System.Diagnostics;
using Engine;
using Engine.Backends.Headless;

var which = args.Length > 0 ? args[0] : "frameloop";
switch (which)
{
    case "frameloop": FrameLoopBench.Run(); break;
    case "coldstart": ColdStartBench.Run(args.Length > 1 ? args[1] : throw new ArgumentException("coldstart needs the path of Player.dll")); break;
    default: Console.Error.WriteLine($"unknown benchmark '{which}'"); return 2;
}
return 0;

/// <summary>10,000 components with an empty per-frame method and 10,000 frame tasks waiting on game time.</summary>
static class FrameLoopBench
{
    sealed class Empty : Behaviour
    {
        protected override void Update() { }
    }

    sealed class Host : Behaviour { }

    static IEnumerator LongWait()
    {
        yield return new WaitForSeconds(1e9f);
    }

    public static void Run()
    {
        Log.SetConsole(false);
        using var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend() });
        var owner = new GameObject("tasks").AddComponent<Host>();
        for (int i = 0; i < 10_000; i++) new GameObject("c" + i).AddComponent<Empty>();
        for (int i = 0; i < 10_000; i++) owner.StartTask(LongWait());
        host.Step(200); // warm up: starts run, lists settle, the JIT tiers up

        const int frames = 2000;
        var cpu = Process.GetCurrentProcess();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = cpu.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        cpu.Refresh();
        var cpuAfter = cpu.TotalProcessorTime;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Console.WriteLine("| benchmark | frames | wall ms/frame | CPU ms/frame | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine($"| frame loop: 10,000 empty updates + 10,000 waiting tasks | {frames} | {sw.Elapsed.TotalMilliseconds / frames:0.000} | {(cpuAfter - cpuBefore).TotalMilliseconds / frames:0.000} | {bytes / (double)frames:0.0} |");
    }
}

/// <summary>Whole-process time from process start to the first frame of the first scene.</summary>
static class ColdStartBench
{
    public static void Run(string playerDll)
    {
        var samples = new List<double>();
        for (int i = 0; i < 11; i++)
        {
            var data = Directory.CreateTempSubdirectory("coldstart-").FullName;
            var sw = Stopwatch.StartNew();
            var psi = new ProcessStartInfo("dotnet", [playerDll, "--headless", "--frames", "1", "--data-dir", data]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            string? line;
            double firstFrame = double.NaN;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.Contains("PLAYER: first frame") && double.IsNaN(firstFrame)) firstFrame = sw.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            Directory.Delete(data, true);
            if (i > 0) samples.Add(firstFrame); // the first run warms the disk cache
        }
        samples.Sort();
        Console.WriteLine("| benchmark | runs | median ms | min ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine($"| cold start: process start to first frame of LoadingScene (headless) | {samples.Count} | {samples[samples.Count / 2]:0} | {samples[0]:0} | {samples[^1]:0} |");
    }
}
