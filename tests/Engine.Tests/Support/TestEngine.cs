/*
 * Gives the engine tests a headless host, scenes held in memory and behaviours to attach. Create
 * builds an EngineHost over a HeadlessBackend with a fixed step, and the caller advances it and
 * disposes of it. Recorder writes to one static list, so tests that read it must allow for earlier
 * entries and must not run side by side, which the "engine" collection ensures for classes that
 * join it.
 */
using Engine;
using Engine.Backends.Headless;

namespace Engine.Tests.Support;

/// <summary>Scene files kept in memory, by name.</summary>
public sealed class MemorySceneSource : ISceneSource
{
    public readonly Dictionary<string, string> Scenes = new();

    public bool TryGetScene(string sceneName, out string json, out string origin)
    {
        // The origin is set even when the scene is not found.
        origin = $"memory:{sceneName}";
        return Scenes.TryGetValue(sceneName, out json!);
    }
}

/// <summary>A headless engine with an exact clock, for tests.</summary>
public static class TestEngine
{
    /// <summary>
    /// The default step of 1/64 s is exact in binary, so 16 steps add up to 0.25 s with no rounding
    /// error.
    /// </summary>
    public static EngineHost Create(out HeadlessBackend backend, double step = 1.0 / 64, MemorySceneSource? scenes = null, string? settingsPath = null)
    {
        Log.SetConsole(false);
        backend = new HeadlessBackend(step);
        var options = new EngineOptions { Backend = backend, SettingsPath = settingsPath };
        if (scenes != null) options.SceneSources.Add(scenes);
        return new EngineHost(options);
    }

    public static EngineHost Create(double step = 1.0 / 64) => Create(out _, step);
}

/// <summary>Records lifecycle calls as "name:Step" strings.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by Recorder and EarlyRecorder, so the order of entries shows the call order across
    /// objects.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Tag = "";

    /// <summary>
    /// Worked out at each call, so entries made before Tag is set carry the object's name.
    /// </summary>
    string Id => Tag.Length > 0 ? Tag : name;
    protected override void Awake() => Calls.Add($"{Id}:Awake");
    protected override void OnEnable() => Calls.Add($"{Id}:OnEnable");
    protected override void Start() => Calls.Add($"{Id}:Start");
    protected override void Update() => Calls.Add($"{Id}:Update");
    protected override void LateUpdate() => Calls.Add($"{Id}:LateUpdate");
    protected override void OnDisable() => Calls.Add($"{Id}:OnDisable");
    protected override void OnDestroy() => Calls.Add($"{Id}:OnDestroy");
    protected override void OnApplicationPause(bool paused) => Calls.Add($"{Id}:Pause({paused})");
}

[ExecutionOrder(-50)]
public sealed class EarlyRecorder : Recorder { }

/// <summary>A plain behaviour to start frame tasks on.</summary>
public sealed class TaskHost : Behaviour { }

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
