/*
 * Measures what it costs the host to run game logic as interpreted script, in three stages that
 * each print their table rows as they finish. Run creates one signing key for all of them;
 * Catalogue signs an assembly with it, packs both into a bundle and registers that bundle, so that
 * ScriptRuntimeManager.Init can start it. Every stage keeps the order Engine, Catalogue, Init,
 * because Engine first resets the shell's static state. That state and the bundle file are shared,
 * so the measurements must run one after another and not in parallel.
 */
using System.Collections;
using System.Collections.Immutable;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Platform;
using Platform.Journal;
using ScriptRuntime;
using Shell;

/// <summary>
/// The script host: the start of a 1 MB game logic (signature check, load, registrations, entry
/// point); a host call of a script method through a companion; a host call of a converted script
/// callback; engine vector maths in script code through the binders; and the real game logic's
/// steady frame interpreted against the same frame compiled by .NET.
/// </summary>
static class ScriptHostBench
{
    /// <summary>
    /// Calls in each timed run of Report, and also the loop count handed to the script's Vectors
    /// method.
    /// </summary>
    const int Calls = 1_000_000;

    public static void Run()
    {
        Log.SetConsole(false);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Catalogue signs with the private half of this same key, so the public half has to be in
        // place before the first Init checks a signature.
        BuildSettings.ContentPublicKeyPem = key.ExportSubjectPublicKeyInfoPem();

        Console.WriteLine("| benchmark | figure | bytes |");
        Console.WriteLine("|---|---|---|");
        StartUp(key);
        Calls_into_script(key);
        SteadyFrame(key);
    }

    // ---- Start of a 1 MB game logic ----

    static void StartUp(ECDsa key)
    {
        byte[] dll = Compile(LargeGameLogic(), "LargeGameLogic");
        var times = new List<double>();
        // The first of the eleven runs is dropped below, as it also pays for compiling the host's
        // own code. Of the ten that stay, index 5 is the sixth smallest, the upper of the two
        // middle values.
        for (int run = 0; run < 11; run++)
        {
            // Each run gets a new host, disposed at the end of the iteration. Creating it and
            // writing the bundle stay outside the stopwatch, which covers Init alone.
            using var host = Engine();
            Catalogue(key, dll);
            var watch = Stopwatch.StartNew();
            ScriptRuntimeManager.Init("MainManager.Init");
            watch.Stop();
            if (run > 0) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"| ScriptRuntimeManager.Init, {dll.Length / 1024} KiB game logic, signature included (median of 10) | {times[times.Count / 2]:0.0} ms | |");
    }

    /// <summary>Game logic of about 1 MB: many classes of ordinary methods (fields, loops, strings, lists).</summary>
    static string LargeGameLogic()
    {
        var sb = new StringBuilder("using System; using System.Collections.Generic; using Engine;\n");
        sb.Append("public static class MainManager { public static void Init() { Log.Info(\"large game logic started\"); } }\n");
        for (int c = 0; c < 700; c++)
        {
            sb.Append($"public sealed class Part{c} {{ int count; float total; readonly List<string> names = new();\n");
            // The method number varies the multiplier and the tested remainder, so the bodies in a
            // class differ: Step9 multiplies by 10 and adds a name when (i & 7) == 1. With 700
            // classes of 12 this makes 8,400 methods.
            for (int m = 0; m < 12; m++)
                sb.Append($"  public int Step{m}(int n, string label) {{ for (int i = 0; i < n; i++) {{ count += i * {m + 1}; total += i * 0.5f; if ((i & 7) == {m % 8}) names.Add(label + i); }} return count ^ names.Count ^ (int)total; }}\n");
            sb.Append("}\n");
        }
        return sb.ToString();
    }

    // ---- Calls from the host into script code ----

    const string CallbackSource = """
        using System;
        using System.Collections;
        using Engine;
        using Engine.UI;

        public static class MainManager
        {
            public static void Init() { }
            static int clicks;
            static void Click() => clicks++;
            public static UIAction Make() => Click;
            public static IEnumerator Forever() => new Ticker();

            public static float Vectors(int n)
            {
                var v = new Vector3(1f, 2f, 3f);
                var w = new Vector3(0.5f, -0.25f, 0.125f);
                for (int i = 0; i < n; i++)
                    v = v + w * 0.5f - v * 0.001f;
                return v.x;
            }
        }

        /// <summary>An iterator that never ends, advanced by the host.</summary>
        public sealed class Ticker : IEnumerator
        {
            int moves;
            public object? Current => null;
            public bool MoveNext() { moves++; return true; }
            public void Reset() { }
        }
        """;

    static void Calls_into_script(ECDsa key)
    {
        using var host = Engine();
        Catalogue(key, Compile(CallbackSource, "CallbackBench"));
        ScriptRuntimeManager.Init("MainManager.Init");
        var domain = ScriptRuntimeManager.AppDomain!;

        // The companion is fetched once, before the timing, so the row shows the call alone.
        // Ticker.MoveNext returns true without end, which lets Report call it as often as it
        // likes.
        var ticker = (IEnumerator)SlotCompanion(domain.Invoke("MainManager", "Forever", null), domain);
        Report("host call of a script method through its companion (IEnumerator.MoveNext)", () => ticker.MoveNext());

        // The script delegate is converted to a UIAction here, once; the timed loop only invokes
        // the result.
        var callback = (UIAction)domain.Invoke("MainManager", "Make", null)!;
        Report("host call of a converted script callback (UIAction)", () => callback());

        // A short run first, so that one-time work on the first call of Vectors stays out of the
        // timed one.
        domain.Invoke("MainManager", "Vectors", null, 10_000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        domain.Invoke("MainManager", "Vectors", null, Calls);
        watch.Stop();
        // Each loop pass does four vector operations, so totals are divided by the passes and then
        // by 4: 80 ms over 1,000,000 passes is 80 ns a pass, or 20 ns an operation. The one Invoke
        // around the loop is spread over all of them.
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls / 4;
        Console.WriteLine($"| 3D-vector operation in script code through the binder (v + w * s - v * s: 4 per loop) | {watch.Elapsed.TotalNanoseconds / Calls / 4:0.0} ns/operation | {bytes:0.0} B/operation |");
    }

    static object SlotCompanion(object? scriptObject, ScriptDomain domain) =>
        domain.GetCompanion((ScriptRuntime.Interop.IScriptObject)scriptObject!) ?? throw new InvalidOperationException("no companion");

    /// <summary>
    /// Prints the fastest of five runs after 10,000 warm-up calls, since interference from the
    /// machine can only make a run slower. The figure includes the loop and the call through the
    /// Action, so it is an upper bound for the call being measured.
    /// </summary>
    static void Report(string name, Action call)
    {
        for (int i = 0; i < 10_000; i++) call();
        double best = double.MaxValue, bytes = 0;
        for (int run = 0; run < 5; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < Calls; i++) call();
            watch.Stop();
            double ns = watch.Elapsed.TotalNanoseconds / Calls;
            // The bytes are taken from the same run as the best time, so both figures in the row
            // describe one run.
            if (ns < best)
            {
                best = ns;
                bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;
            }
        }
        Console.WriteLine($"| {name} | {best:0.0} ns/call | {bytes:0.0} B/call |");
    }

    // ---- The game logic's steady frame ----

    static void SteadyFrame(ECDsa key)
    {
        // Logging was switched off in Run; BENCH_LOG=1 turns it on for this stage, where its lines
        // mix with the table rows.
        Log.SetConsole(Environment.GetEnvironmentVariable("BENCH_LOG") == "1");
        // Both runs use the same build of the game logic: here the host calls the class that .NET
        // loaded, and below the file of that very assembly is read as bytes and interpreted.
        var compiled = Frame(() => MainManager.Init());
        var interpreted = Frame(() =>
        {
            Catalogue(key, File.ReadAllBytes(typeof(MainManager).Assembly.Location));
            ScriptRuntimeManager.Init("MainManager.Init");
        });
        Console.WriteLine($"| gameplay (autoplay of song1), steady frame, compiled by .NET | {compiled.Cpu:0.000} ms CPU/frame | {compiled.Bytes:0.0} B/frame |");
        Console.WriteLine($"| gameplay (autoplay of song1), steady frame, interpreted | {interpreted.Cpu:0.000} ms CPU/frame | {interpreted.Bytes:0.0} B/frame |");
        // The second format section carries the minus sign, so a difference shows its direction
        // either way: +12.5 or -12.5. CPU is a quotient: 3 ms against 1.5 ms prints 2.00x.
        Console.WriteLine($"| interpreted against compiled | {interpreted.Cpu / compiled.Cpu:0.00}x CPU | {interpreted.Bytes - compiled.Bytes:+0.0;-0.0} B/frame |");
    }

    /// <summary>
    /// Boots the game through the given start action, waits for the song and returns the average
    /// CPU time and bytes per frame. The action runs once the host exists and autoplay is set, so
    /// compiled and interpreted logic meet the same conditions.
    /// </summary>
    static (double Cpu, double Bytes) Frame(Action start)
    {
        // The game's menu needs the app's built-in resources, which the player's build unpacks.
        string player = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Player/bin/Release/net10.0"));
        if (!Directory.Exists(Path.Combine(player, "Resources")))
            throw new InvalidOperationException($"no built-in resources in {player}: build the player with -c Release first");
        Application.AppDataPath = player;
        Application.PackageDataPath = Path.Combine(player, "PackageData");
        // A new folder for each call, so persistent data written there by the compiled run cannot
        // influence the interpreted one.
        Application.PersistentDataPath = Directory.CreateTempSubdirectory("bench-script-host-").FullName;
        using var host = Engine(Path.Combine(player, "Resources", "Scenes"));
        // The game plays its first song by itself: the gameplay screen is the steady frame measured.
        Settings.SetInt(GameOptions.AutoplayKey, 1);
        start();
        // The NoteLayer object marks the gameplay screen. Giving up with an exception keeps a menu
        // or loading screen from being measured as if it were the song.
        if (!host.StepUntil(() => GameObject.Find("NoteLayer") != null, 20_000))
            throw new InvalidOperationException("the song did not start");
        host.Step(600); // past the song's intro, and the JIT tiers up
        const int frames = 2000;
        var process = Process.GetCurrentProcess();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        // Processor time covers all threads of the process, while the byte counter covers only
        // this thread, so allocations made on other threads are missing from the result.
        var cpuBefore = process.TotalProcessorTime;
        // Without BENCH_ALLOC=1 the listener is null, which using accepts. On is true only around
        // the measured steps, so samples outside them are ignored.
        using var listener = Environment.GetEnvironmentVariable("BENCH_ALLOC") == "1" ? new AllocListener() : null;
        if (listener != null) listener.On = true;
        host.Step(frames);
        // On is cleared first, so that allocations made by the sorting and printing are not added
        // to Types while it is being read. The twelve types with the most samples are printed.
        if (listener != null) { listener.On = false; foreach (var (t, n) in listener.Types.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"  alloc sample: {n} x {t}"); }
        // Drops whatever the Process object has cached, so that the second reading of the
        // processor time is current.
        process.Refresh();
        return ((process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames);
    }

    // ---- Set-up ----

    static EngineHost Engine(string? scenes = null)
    {
        // Comes first because the shell keeps static state that would otherwise carry over from
        // the previous host. The caller owns the returned host and must dispose it.
        ShellState.ResetAll();
        DesktopServices.Register(new EventJournal(), consentOptions: new Platform.Consent.ConsentOptions { Region = Platform.Consent.ConsentRegion.Other });
        var options = new EngineOptions { Backend = new HeadlessBackend(1.0 / 60) };
        if (scenes != null) options.SceneSources.Add(new FolderSceneSource(scenes));
        var host = new EngineHost(options);
        // The task host outlives scene loads, as the boot controller's object does.
        var tasks = new GameObject("Main", typeof(CoroutineManager));
        EngineObject.DontDestroyOnLoad(tasks);
        host.Step();
        return host;
    }

    /// <summary>
    /// Created once for the process. Each Catalogue call overwrites game.ab in it, so the folder
    /// holds the latest game logic only.
    /// </summary>
    static readonly string BundleFolder = Directory.CreateTempSubdirectory("script-host-bench-").FullName;

    /// <summary>
    /// Makes the given assembly the one that the next Init starts. Call it after Engine, whose
    /// reset precedes the registration.
    /// </summary>
    static void Catalogue(ECDsa key, byte[] dll)
    {
        var writer = new BundleWriter();
        writer.Add(ScriptRuntimeManager.AssemblyAsset, AssetKind.Bytes, dll);
        // The signature covers the raw assembly bytes, not the bundle. In this format a P-256
        // signature is 64 bytes, two numbers of 32 bytes each without DER framing, and the
        // checking side has to read the same layout.
        writer.Add("Assets/Resources/dll.sig", AssetKind.Bytes,
            key.SignData(dll, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation), compress: false);
        string path = Path.Combine(BundleFolder, "game.ab");
        File.WriteAllBytes(path, writer.ToArray());
        // Assigning through the indexer replaces the entry of an earlier call, where Add would
        // throw on the second one. The listed names must equal those given to the writer above.
        ResManager.resDict[ScriptRuntimeManager.AssemblyAsset] = new ResItem
        {
            abFileName = "game.ab", abFile = path, abFileExists = true,
            resFileNameList = [ScriptRuntimeManager.AssemblyAsset, "Assets/Resources/dll.sig"],
        };
    }

    static byte[] Compile(string source, string name)
    {
        // The runtime lists the assemblies of this process in one string, split by the platform's
        // path separator; they let the script source refer to the engine's types. GameLogic is
        // left out, so that the source cannot bind to its types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => Path.GetFileNameWithoutExtension(p) != "GameLogic")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToImmutableArray();
        var compilation = CSharpCompilation.Create(name, [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        // Emit returns compile errors in its result instead of throwing, so without this test an
        // unusable image would go on to be signed and loaded.
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
        return image.ToArray();
    }
}
