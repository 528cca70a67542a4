using System.Reflection;
using Engine;
using ScriptRuntime;
using ScriptRuntime.Hosting;

namespace Shell;

/// <summary>
/// Loads the game-logic assembly from its bundle into the script runtime, registers the host
/// bindings the game logic needs, and calls its entry point. The assembly runs only when the
/// signature beside it holds for the app's content key.
/// </summary>
public static partial class ScriptRuntimeManager
{
    /// <summary>The catalogue key of the game-logic assembly.</summary>
    public const string AssemblyAsset = "Assets/Resources/dll.bytes";

    /// <summary>The one script runtime domain of the run; set by <see cref="Init"/>.</summary>
    static ScriptDomain? appDomain;

    /// <summary>The domain of the run (tests and tools read it).</summary>
    internal static ScriptDomain? AppDomain => appDomain;

    /// <summary>The entry point given to the last <see cref="Init"/> call.</summary>
    internal static string? initEntryPoint;

    /// <summary>The name the binding registry's class is found under.</summary>
    internal static string bindingsTypeName = "CLRBindings";

    /// <summary>Loads the game logic, registers the bindings and calls <paramref name="startupFunc"/>
    /// ("Type.Method", split at its last "."). Failures pass to the caller; a game logic whose
    /// signature does not hold raises <see cref="GameLogicRejectedException"/> before any of it is
    /// parsed or run.</summary>
    public static void Init(string startupFunc)
    {
        initEntryPoint = startupFunc;
        WaitForWarmUp();
        // 1-2: the catalogue entry and the asset it is loaded under.
        var item = ResManager.resDict[AssemblyAsset];
        string assetName = item.resFileNameList[0];
        // 3-4, 6-7: the bytes are taken out and the bundle unloaded with everything taken from it.
        var (bytes, signature) = ReadGameLogic(item.abFile, assetName);
        if (GameLogicSignature.Problem(bytes, signature, BuildSettings.ContentPublicKeyPem) is { } problem)
        {
            Log.Error($"ScriptRuntimeManager.Init: {problem}; the game logic of {item.abFileName} is not loaded");
            PlatformServices.Analytics.DesignEvent("ScriptRuntime:Rejected:" + item.abFileName);
            throw new GameLogicRejectedException(problem);
        }
        // 5: a new domain under the shell's policy, set before anything is registered on it.
        appDomain = NewDomain();
        LoadAndRegister(appDomain, bytes);
        // 11-12
        int dot = startupFunc.LastIndexOf('.');
        if (dot < 0)
            throw new ArgumentException($"the entry point \"{startupFunc}\" names no type (expected \"Type.Method\")", nameof(startupFunc));
        string typeName = startupFunc[..dot], methodName = startupFunc[(dot + 1)..];
        Log.Info($"ScriptRuntimeManager.Init: game logic {appDomain.Assemblies[0].Name} ({bytes.Length} bytes) loaded; calling {startupFunc}");
        appDomain.Invoke(typeName, methodName, null);
    }

    /// <summary>The game logic's bytes and its signature (null when the bundle holds none) from the
    /// bundle file; the bundle is unloaded with everything taken from it.</summary>
    static (byte[] Bytes, byte[]? Signature) ReadGameLogic(string bundleFile, string assetName)
    {
        var bundle = Bundle.LoadFromFile(bundleFile);
        try
        {
            byte[] bytes = bundle.LoadAssetBytes(assetName);
            byte[]? signature = bundle.TryLoadAssetBytes(GameLogicSignature.SignatureAsset, out var sig, out _) ? sig : null;
            return (bytes, signature);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>A new, empty domain under the shell's policy.</summary>
    static ScriptDomain NewDomain() => new(ScriptHostPolicy.Create());

    /// <summary>Loads the assembly into <paramref name="domain"/> from a copy of <paramref name="bytes"/>,
    /// then makes the shell's registrations and the binding registry's.</summary>
    static void LoadAndRegister(ScriptDomain domain, byte[] bytes)
    {
        // 8
        using (var stream = new MemoryStream(bytes, writable: false))
            domain.LoadAssembly(stream);
        // 9
        RegisterDelegate(domain);
        RegisterCrossBindingAdaptor(domain);
        RegisterValueTypeBinder(domain);
        ComponentRedirections.Register(domain);
        // 10
        InitializeBindings(domain);
    }

    /// <summary>Registers the cross-binding adaptors: script components, then script frame tasks.</summary>
    public static void RegisterCrossBindingAdaptor(ScriptDomain domain)
    {
        domain.RegisterCrossBindingAdaptor(new ScriptComponentAdapter());
        domain.RegisterCrossBindingAdaptor(new FrameTaskAdapter());
    }

    /// <summary>Registers the binders of the engine's 2D vector, 3D vector and quaternion.</summary>
    public static void RegisterValueTypeBinder(ScriptDomain domain)
    {
        domain.RegisterValueTypeBinder(typeof(Vector2), new Vector2Binder());
        domain.RegisterValueTypeBinder(typeof(Vector3), new Vector3Binder());
        domain.RegisterValueTypeBinder(typeof(Quaternion), new QuaternionBinder());
    }

    /// <summary>Calls the binding registry's Initialize when the app has one.</summary>
    static void InitializeBindings(ScriptDomain domain)
    {
        var initialize = FindBindings()?.GetMethod("Initialize", BindingFlags.Public | BindingFlags.Static, [typeof(ScriptDomain)]);
        if (initialize == null)
        {
            Log.Warning("CLRBindings not exists");
            return;
        }
        initialize.Invoke(null, [domain]);
    }

    static Type? FindBindings()
    {
        foreach (var assembly in System.AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetType(bindingsTypeName, throwOnError: false) is { } type) return type;
        return null;
    }

    internal static void ResetState()
    {
        WaitForWarmUp();
        initEntryPoint = null;
        appDomain?.Dispose();
        appDomain = null;
        bindingsTypeName = "CLRBindings";
    }
}
