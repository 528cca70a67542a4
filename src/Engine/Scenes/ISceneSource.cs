namespace Engine;

/// <summary>A place scene files come from: the built-in resources folder, or loaded bundles.</summary>
public interface ISceneSource
{
    /// <summary>The JSON text of the scene named <paramref name="sceneName"/>, and a description of
    /// where it came from for error messages; false when this source does not have it.</summary>
    bool TryGetScene(string sceneName, out string json, out string origin);
}
