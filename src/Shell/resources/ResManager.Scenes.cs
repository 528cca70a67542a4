using System.Collections;
using Engine;

namespace Shell;

/// <summary>Scene switches: scenes are named "Resources/" + the resource path without its extension,
/// and come from the open bundles or from the built-in resources (<see cref="ResourcesSceneSource"/>).</summary>
public static partial class ResManager
{
    /// <summary>Switches to the scene at resource path <paramref name="path"/> (with extension), after
    /// opening its bundle and that bundle's dependencies in bundle mode. With a handler the scene loads
    /// in the background and the handler is called with null once it has replaced the current one;
    /// without, it replaces the current scene at the end of this frame.</summary>
    public static void LoadScene(string path, ResLoadedHandler? resLoadedHandler)
    {
        if (isAbMode) GetResItemByLoadAB(path);
        RegisterSceneSource();
        string sceneName = RESOURCES_PATH + GetResourcesPath(path);
        if (resLoadedHandler != null) CoroutineManager.AddCoroutine(LoadSceneWithCallback(sceneName, resLoadedHandler));
        else SceneManager.LoadScene(sceneName);
    }

    /// <summary>A frame task: loads <paramref name="sceneName"/> in the background, waits until the switch
    /// is done, then calls <paramref name="resLoadedHandler"/> with null (also when the load failed,
    /// which the scene manager logs).</summary>
    public static IEnumerator LoadSceneWithCallback(string sceneName, ResLoadedHandler resLoadedHandler)
    {
        yield return SceneManager.LoadSceneAsync(sceneName);
        resLoadedHandler(null);
    }

    /// <summary>Puts the resources' scene source first among the scene manager's sources. Done at every
    /// use, because a new engine host starts with its own list of sources.</summary>
    static void RegisterSceneSource()
    {
        SceneManager.RemoveSource(sceneSource);
        SceneManager.AddSource(sceneSource);
    }
}
