using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using ScriptRuntime;

namespace Shell;

// The warm-up of the script runtime: while the loading screen shows its minimum time, a worker
// thread does the first-use work of starting the game logic (compiling the runtime's hottest
// methods, which are always compiled at full optimisation on first call and never precompiled;
// reading the game logic's bundle and checking its signature; loading it into a domain of its own
// with every registration and translating the entry point), so that Init on the main thread runs
// on warm code. Nothing of the game logic runs, and nothing the warm-up makes is kept: Init reads,
// checks and loads everything again into the domain of the run.
public static partial class ScriptRuntimeManager
{
    static Task? warmUp;

    /// <summary>Starts the warm-up on a worker thread, for the game-logic bundle the catalogue lists
    /// when its file is present (otherwise only the runtime's code is compiled) and the entry point
    /// <paramref name="startupFunc"/> ("Type.Method"). Init waits for it.</summary>
    public static void StartWarmUp(string startupFunc)
    {
        WaitForWarmUp();
        string? file = null, asset = null;
        if (ResManager.resDict.TryGetValue(AssemblyAsset, out var item) && item.abFileExists && item.resFileNameList.Length > 0)
            (file, asset) = (item.abFile, item.resFileNameList[0]);
        string key = BuildSettings.ContentPublicKeyPem;
        warmUp = Task.Run(() => WarmUp(file, asset, key, startupFunc));
    }

    /// <summary>Waits until a started warm-up has ended: the runtime is never used by it and by the
    /// main thread at once.</summary>
    internal static void WaitForWarmUp()
    {
        var running = warmUp;
        warmUp = null;
        running?.Wait();
    }

    static void WarmUp(string? bundleFile, string? asset, string publicKeyPem, string startupFunc)
    {
        try
        {
            foreach (var method in HotMethods()) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            if (bundleFile == null || asset == null) return;
            var (bytes, signature) = ReadGameLogic(bundleFile, asset);
            if (GameLogicSignature.Problem(bytes, signature, publicKeyPem) != null) return;
            using var domain = NewDomain();
            LoadAndRegister(domain, bytes);
            int dot = startupFunc.LastIndexOf('.');
            if (dot > 0) _ = domain.Disassemble(startupFunc[..dot], startupFunc[(dot + 1)..]);
        }
        catch (Exception e)
        {
            // Init meets the same fault and reports it where start-up handles it.
            Log.Info($"ScriptRuntimeManager: the warm-up stopped early ({e.GetType().Name}: {e.Message}); the game logic's start does that work itself");
        }
    }

    /// <summary>The script runtime's methods marked for full optimisation that can be compiled
    /// without type arguments.</summary>
    internal static IEnumerable<MethodInfo> HotMethods() =>
        typeof(ScriptDomain).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !m.ContainsGenericParameters && !m.IsAbstract);
}
