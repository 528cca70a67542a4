namespace Engine;

/// <summary>
/// A scene load in the background. The file is read and parsed on a worker thread (progress up
/// to 0.9); the switch itself happens on the main thread in the scene-switch phase of the first
/// frame after parsing finished, when progress becomes 1 and <see cref="IsDone"/> true.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    volatile float progress;
    volatile bool done;

    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }

    /// <summary>The parse result, once ready (null until then, or on failure).</summary>
    internal volatile SceneFile? parsed;
    internal volatile string? error;

    public override bool IsDone => done;
    public override float Progress => progress;

    /// <summary>Why the load failed, or null.</summary>
    public string? Error => error;

    internal void SetProgress(float p) => progress = p;

    internal void Complete()
    {
        progress = 1f;
        done = true;
    }
}
