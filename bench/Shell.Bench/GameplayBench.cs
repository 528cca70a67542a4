using System.Diagnostics;
using Engine;
using Engine.Backends.Headless;
using Platform;
using Platform.Journal;
using Shell;

/// <summary>
/// The gameplay screen, headless: the whole shell boots on the player's first scene and package,
/// the game's autoplay starts the first song, and the frames of the running song are measured (notes
/// falling and judged, score shown). In built-in mode the game logic is the one compiled into the
/// player; in bundle mode it is the packaged dll.bytes, signature-checked and interpreted.
/// </summary>
static class GameplayBench
{
    const int Frames = 1800;

    public static void Run()
    {
        Log.SetConsole(false);
        var builtIn = Measure(bundleMode: false);
        var bundle = Measure(bundleMode: true);
        Console.WriteLine("| benchmark | frames | CPU ms/frame | bytes/frame |");
        Console.WriteLine("|---|---|---|---|");
        Row("gameplay, built-in game logic (compiled), autoplay of song1", builtIn);
        Row("gameplay, bundle mode (interpreted), autoplay of song1", bundle);
        Console.WriteLine();
        Console.WriteLine($"bundle mode against built-in: {bundle.Cpu / builtIn.Cpu:0.00}x CPU, {bundle.Bytes - builtIn.Bytes:+0.0;-0.0} bytes/frame");
    }

    static void Row(string name, (double Cpu, double Bytes) r) =>
        Console.WriteLine($"| {name} | {Frames} | {r.Cpu:0.000} | {r.Bytes:0.0} |");

    static (double Cpu, double Bytes) Measure(bool bundleMode)
    {
        string player = PlayerBuild.Folder;
        string data = Directory.CreateTempSubdirectory("bench-gameplay-").FullName;
        string package = bundleMode ? PlayerBuild.BundleModePackage() : PlayerBuild.PackageData;
        try
        {
            Application.AppDataPath = player;
            Application.PackageDataPath = package;
            Application.PersistentDataPath = data;
            ShellState.ResetAll();
            GameFlow.ResetState();
            PlayerBuild.ApplyBuildSettings();
            DesktopServices.Register(new EventJournal(), consentOptions: new Platform.Consent.ConsentOptions { Region = Platform.Consent.ConsentRegion.Other });
            using var host = new EngineHost(new EngineOptions
            {
                Backend = new HeadlessBackend(1.0 / 60) { Clock = { PaceToRealTime = true } },
                SettingsPath = Path.Combine(data, "settings.json"),
                HookAssemblies = { typeof(Main).Assembly },
                SceneSources = { new FolderSceneSource(Path.Combine(player, "Resources", "Scenes")) },
            });
            Settings.SetInt(GameOptions.AutoplayKey, 1);
            host.LoadFirstScene("LoadingScene");
            if (!host.StepUntil(() => GameObject.Find("NoteLayer") != null, 20_000))
                throw new InvalidOperationException($"the song did not start ({(bundleMode ? "bundle" : "built-in")} mode)");
            if (bundleMode != (ScriptRuntimeManager.AppDomain != null))
                throw new InvalidOperationException(bundleMode ? "the game logic is not the interpreted one" : "the game logic ran interpreted");
            ((HeadlessBackend)host.Backend).Clock.PaceToRealTime = false; // measured frames run back to back
            host.Step(600); // past the intro, and the JIT tiers up
            var process = Process.GetCurrentProcess();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = process.TotalProcessorTime;
            host.Step(Frames);
            process.Refresh();
            if (GameObject.Find("NoteLayer") == null) throw new InvalidOperationException("the song ended before the measurement did");
            return ((process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Frames, (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)Frames);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            if (bundleMode) Directory.Delete(package, recursive: true);
        }
    }
}
