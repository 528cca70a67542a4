// Shell benchmarks: a small harness, run with
//   dotnet run -c Release --project bench/Shell.Bench -- [ads | script-host | gameplay | startup | soak [bundles downloads fault-rate]]
// Prints Markdown rows; bench/README.md keeps the figures.
using System.Diagnostics;
using Engine;
using Engine.Backends.Headless;
using Platform;
using Platform.Ads;
using Platform.Journal;
using Shell;

var which = args.Length > 0 ? args[0] : "ads";
switch (which)
{
    case "ads": AdsBench.Run(); break;
    case "script-host": ScriptHostBench.Run(); break;
    case "gameplay": GameplayBench.Run(); break;
    case "soak": return SoakBench.Run(args[1..]);
    case "startup": StartupBench.Run(); break;
    default: Console.Error.WriteLine($"unknown benchmark '{which}'"); return 2;
}
return 0;

/// <summary>
/// The four ad managers on the desktop ads network, headless: the task host, the ads SDK started
/// through MobAdsManager, the banner shown, both pools full and the app-open ad held. Measured:
/// the frames of that steady state against the same engine without ads, then with a rewarded ad
/// on screen (its overlay laid out and walked every frame) against the steady state.
/// </summary>
static class AdsBench
{
    const int Frames = 3000;

    public static void Run()
    {
        Log.SetConsole(false);
        var baseline = Measure(withAds: false, adOnScreen: false);
        var idle = Measure(withAds: true, adOnScreen: false);
        var onScreen = Measure(withAds: true, adOnScreen: true);
        Console.WriteLine("| benchmark | frames | CPU ms/frame | bytes/frame |");
        Console.WriteLine("|---|---|---|---|");
        Row("engine with the task host, no ads (baseline)", baseline);
        Row("four ad managers running, pools full, banner shown", idle);
        Row("same, a rewarded ad on screen (overlay drawn)", onScreen);
        Console.WriteLine();
        Console.WriteLine($"managers' frame tasks: {idle.Bytes - baseline.Bytes:0.0} bytes/frame, {idle.Cpu - baseline.Cpu:0.000} ms/frame over the baseline");
        Console.WriteLine($"full-screen ad on screen: {onScreen.Cpu - idle.Cpu:0.000} ms/frame, {onScreen.Bytes - idle.Bytes:0.0} bytes/frame over the steady state");
    }

    static void Row(string name, (double Cpu, double Bytes) r) =>
        Console.WriteLine($"| {name} | {Frames} | {r.Cpu:0.000} | {r.Bytes:0.0} |");

    static (double Cpu, double Bytes) Measure(bool withAds, bool adOnScreen)
    {
        ShellState.ResetAll();
        var journal = new EventJournal();
        DesktopServices.Register(journal, adsOptions: new AdsNetworkOptions
        {
            LoadLatencySeconds = 0.05, InitDelaySeconds = 0.05, RewardedSeconds = 1e6, RewardedCloseAfterSeconds = 1e6,
        });
        using var host = new EngineHost(new EngineOptions { Backend = new HeadlessBackend(1.0 / 60) });
        PlatformServices.Analytics.Initialize();
        PlatformServices.Attribution.Initialize();
        var taskHost = new GameObject("Main", typeof(CoroutineManager)).GetComponent<CoroutineManager>()!;
        host.Step();
        var network = (MobileAdsStandIn)PlatformServices.MobileAds;
        if (withAds)
        {
            MobAdsManager.Init(taskHost);
            BannerAdManager.Show(true);
            if (!host.StepUntil(() => RewardedAdManager.rewardedAdList.Count == 2 && InterstitialAdManager.interstitialAdList.Count == 2
                                      && AppOpenAdManager.isAvaliable && network.Banners.Count == 1 && network.Banners[0].IsLoaded, 10_000))
                throw new InvalidOperationException("the pools did not fill");
            host.Step(200); // the top-up tasks end, the lists settle
            if (!network.IsIdle) throw new InvalidOperationException("the network still has work queued");
            if (adOnScreen)
            {
                RewardedAdManager.Play(_ => { });
                host.Step(5);
                if (network.CurrentSession == null) throw new InvalidOperationException("the rewarded ad did not open");
            }
        }
        host.Step(300); // warm up: the JIT tiers up
        var process = Process.GetCurrentProcess();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = process.TotalProcessorTime;
        host.Step(Frames);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)Frames;
        return (cpu, bytes);
    }
}
