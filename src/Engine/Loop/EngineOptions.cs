using System.Reflection;
using Engine.Backends;

namespace Engine;

/// <summary>What the engine host needs to start.</summary>
public sealed class EngineOptions
{
    /// <summary>The backend: window or headless.</summary>
    public required IBackend Backend { get; init; }

    /// <summary>Where scene files are looked for (built-in resources first registered).</summary>
    public IList<ISceneSource> SceneSources { get; init; } = new List<ISceneSource>();

    /// <summary>Assemblies searched for <see cref="RunAfterFirstSceneLoadAttribute"/> hooks.</summary>
    public IList<Assembly> HookAssemblies { get; init; } = new List<Assembly>();

    /// <summary>The settings file; null keeps settings in memory.</summary>
    public string? SettingsPath { get; init; }
}
