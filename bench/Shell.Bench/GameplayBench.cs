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
/// player; in bundle mode it is the packaged dll.bytes, signature-checked and interpreted. Two songs:
/// the player's own first song (about 10 notes on screen) and <see cref="DenseSong"/> in its place
/// (about 200 on screen), content built for the run.
/// </summary>
static class GameplayBench
{
    const int Frames = 1800;
    const int WarmUpFrames = 600;

    /// <summary>Frames at each end of the measurement whose notes on screen are counted.</summary>
    const int CountedFrames = 120;

    /// <summary>The notes on screen the dense song must keep, at the least.</summary>
    const int DenseNotesOnScreen = 200;

    /// <summary>Where a run's content comes from: the player's folder, its package, the content key.</summary>
    sealed record Setup(string AppFolder, string Package, string? ContentKey);

    sealed record Result(double Wall, double Cpu, double Bytes, int FewestNotes, double MeanNotes);

    public static void Run()
    {
        Log.SetConsole(false);
        string bundleCopy = PlayerBuild.BundleModePackage();
        Result song1BuiltIn, song1Bundle, denseBuiltIn, denseBundle;
        try
        {
            song1BuiltIn = Measure(new Setup(PlayerBuild.Folder, PlayerBuild.PackageData, null), bundleMode: false);
            song1Bundle = Measure(new Setup(PlayerBuild.Folder, bundleCopy, null), bundleMode: true);
        }
        finally { Directory.Delete(bundleCopy, recursive: true); }
        using (var dense = new DenseContent())
        {
            denseBuiltIn = Measure(new Setup(dense.AppFolder, dense.BuiltInPackage, dense.PublicKeyFile), bundleMode: false);
            denseBundle = Measure(new Setup(dense.AppFolder, dense.BundlePackage, dense.PublicKeyFile), bundleMode: true);
        }
        foreach (var r in new[] { denseBuiltIn, denseBundle })
            if (r.FewestNotes < DenseNotesOnScreen) throw new InvalidOperationException($"the dense song had only {r.FewestNotes} notes on screen");

        Console.WriteLine("| benchmark | frames | notes on screen (fewest / mean) | wall ms/frame | CPU ms/frame | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Row("gameplay, built-in game logic (compiled), autoplay of song1", song1BuiltIn);
        Row("gameplay, bundle mode (interpreted), autoplay of song1", song1Bundle);
        Row("gameplay, built-in game logic (compiled), dense song", denseBuiltIn);
        Row("gameplay, bundle mode (interpreted), dense song", denseBundle);
        Console.WriteLine();
        Ratio("song1", song1BuiltIn, song1Bundle);
        Ratio("dense song", denseBuiltIn, denseBundle);
    }

    static void Row(string name, Result r) =>
        Console.WriteLine($"| {name} | {Frames} | {r.FewestNotes} / {r.MeanNotes:0} | {r.Wall:0.000} | {r.Cpu:0.000} | {r.Bytes:0.0} |");

    static void Ratio(string song, Result builtIn, Result bundle) =>
        Console.WriteLine($"{song}: bundle mode against built-in: {bundle.Cpu / builtIn.Cpu:0.00}x CPU, {bundle.Bytes - builtIn.Bytes:+0.0;-0.0} bytes/frame");

    static Result Measure(Setup setup, bool bundleMode)
    {
        string data = Directory.CreateTempSubdirectory("bench-gameplay-").FullName;
        try
        {
            Application.AppDataPath = setup.AppFolder;
            Application.PackageDataPath = setup.Package;
            Application.PersistentDataPath = data;
            ShellState.ResetAll();
            GameFlow.ResetState();
            Ui.ForgetSprites();
            PlayerBuild.ApplyBuildSettings(setup.ContentKey);
            DesktopServices.Register(new EventJournal(), consentOptions: new Platform.Consent.ConsentOptions { Region = Platform.Consent.ConsentRegion.Other });
            using var host = new EngineHost(new EngineOptions
            {
                Backend = new HeadlessBackend(1.0 / 60) { Clock = { PaceToRealTime = true } },
                SettingsPath = Path.Combine(data, "settings.json"),
                HookAssemblies = { typeof(Main).Assembly },
                SceneSources = { new FolderSceneSource(Path.Combine(setup.AppFolder, "Resources", "Scenes")) },
            });
            Settings.SetInt(GameOptions.AutoplayKey, 1);
            host.LoadFirstScene("LoadingScene");
            if (!host.StepUntil(() => GameObject.Find("NoteLayer") != null, 20_000))
                throw new InvalidOperationException($"the song did not start ({(bundleMode ? "bundle" : "built-in")} mode)");
            if (bundleMode != (ScriptRuntimeManager.AppDomain != null))
                throw new InvalidOperationException(bundleMode ? "the game logic is not the interpreted one" : "the game logic ran interpreted");
            ((HeadlessBackend)host.Backend).Clock.PaceToRealTime = false; // measured frames run back to back
            host.Step(WarmUpFrames - CountedFrames); // past the intro, and the JIT tiers up
            var notes = new NoteCount();
            notes.Follow(host, CountedFrames);
            var process = Process.GetCurrentProcess();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            host.Step(Frames);
            wall.Stop();
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Frames;
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)Frames;
            notes.Follow(host, CountedFrames);
            if (GameObject.Find("NoteLayer") == null) throw new InvalidOperationException("the song ended before the measurement did");
            return new Result(wall.Elapsed.TotalMilliseconds / Frames, cpu, bytes, notes.Fewest, notes.Mean);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The notes on screen (active views under the note layer), counted after each of some frames.</summary>
    sealed class NoteCount
    {
        int frames;
        long total;
        public int Fewest { get; private set; } = int.MaxValue;
        public double Mean => frames == 0 ? 0 : (double)total / frames;

        public void Follow(EngineHost host, int count)
        {
            for (int i = 0; i < count; i++)
            {
                host.Step();
                var layer = GameObject.Find("NoteLayer") ?? throw new InvalidOperationException("the song ended before the measurement did");
                int visible = 0;
                for (int c = 0; c < layer.transform.childCount; c++)
                    if (layer.transform.GetChild(c).gameObject.activeSelf) visible++;
                Fewest = Math.Min(Fewest, visible);
                total += visible;
                frames++;
            }
        }
    }
}
