using System.Reflection;
using System.Runtime.Loader;
using Engine;
using ScriptRuntime;
using Shell.Tests.Support;

namespace Shell.Tests.ScriptHost;

/// <summary>
/// An engine with a task host and nothing else, a shell trusting <see cref="ContentKey.Trusted"/>,
/// and the game-logic bundle entry of the catalogue pointing at a bundle file of the test's own.
/// A fixture's bytes can also be loaded natively, to compare both runs of the same code.
/// </summary>
public sealed class ScriptHostRig : IDisposable
{
    public readonly ShellHarness Shell = new();
    public readonly EngineHost Host;
    readonly string bundleFolder = Directory.CreateTempSubdirectory("script-host-").FullName;

    public ScriptHostRig()
    {
        Host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend(1.0 / 60) });
        new GameObject("Tasks", typeof(CoroutineManager));
        Host.Step();
    }

    /// <summary>Puts a bundle into the catalogue as the game logic's entry, its assets in file order.</summary>
    public void Catalogue(byte[] bundle, string fileName = "common_1.ab")
    {
        string path = Path.Combine(bundleFolder, fileName);
        File.WriteAllBytes(path, bundle);
        var names = Engine.Bundle.LoadFromFile(path);
        var item = new ResItem { abFileName = fileName, abFile = path, abFileExists = true, resFileNameList = names.AssetNames.ToArray() };
        names.Unload(true);
        ResManager.resDict[ScriptRuntimeManager.AssemblyAsset] = item;
    }

    /// <summary>Catalogues <paramref name="assembly"/> signed with the trusted key and runs Init.</summary>
    public ScriptDomain Start(byte[] assembly, string entryPoint = "MainManager.Init")
    {
        Catalogue(ContentKey.Trusted.GameLogicBundle(assembly));
        ScriptRuntimeManager.Init(entryPoint);
        return Domain;
    }

    public ScriptDomain Domain => ScriptRuntimeManager.AppDomain ?? throw new InvalidOperationException("Init did not make a domain");

    /// <summary>Calls a static method of the fixture in the interpreter.</summary>
    public object? Script(string type, string method, params object?[] args) => Domain.Invoke(type, method, null, args);

    /// <summary>The fixture compiled by .NET, loaded in a context of its own.</summary>
    public static Assembly Native(byte[] assembly) =>
        new AssemblyLoadContext("native-fixture-" + Guid.NewGuid(), isCollectible: true).LoadFromStream(new MemoryStream(assembly));

    /// <summary>Calls a static method of the natively compiled fixture.</summary>
    public static object? NativeCall(Assembly assembly, string type, string method, params object?[] args) =>
        assembly.GetType(type, throwOnError: true)!.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);

    public bool Logged(LogLevel level, string text) => Shell.Logged(level, text);

    public int LogCount(string text)
    {
        lock (Shell.LogLines) return Shell.LogLines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Host.Dispose();
        ShellState.ResetAll();
        Shell.Dispose();
        try { Directory.Delete(bundleFolder, recursive: true); } catch (IOException) { }
    }
}
