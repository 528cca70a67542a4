namespace Engine;

/// <summary>
/// Marks a static method without parameters that the engine calls once per run, after the first
/// scene has loaded and before any of its components start. The engine looks for it in the
/// assemblies the host names at start-up.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAfterFirstSceneLoadAttribute : Attribute { }
