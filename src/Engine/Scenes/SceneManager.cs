using System.Reflection;

namespace Engine;

/// <summary>
/// Loads scenes by name from the registered scene sources, at once or in the background, and
/// reports the active scene. A switch replaces every object that does not persist; it happens in
/// the scene-switch phase of the frame (before the first frame, for a switch asked for by the
/// run-after-first-load hooks).
/// </summary>
public static class SceneManager
{
    static readonly List<ISceneSource> sources = new();
    static readonly List<SceneLoadOperation> backgroundLoads = new();
    static SceneFile? pendingSwitch;

    /// <summary>Raised on the main thread after a scene has been loaded and its objects created.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>The active scene.</summary>
    public static Scene GetActiveScene() => World.Current.ActiveScene;

    /// <summary>The active scene's name.</summary>
    public static string ActiveSceneName => World.Current.ActiveScene.name;

    /// <summary>Adds a place to look for scene files; later sources are asked first.</summary>
    public static void AddSource(ISceneSource source) { lock (sources) sources.Insert(0, source); }

    public static void RemoveSource(ISceneSource source) { lock (sources) sources.Remove(source); }

    /// <summary>True when some source has a scene of this name.</summary>
    public static bool HasScene(string sceneName) => Find(sceneName, out _, out _);

    static bool Find(string sceneName, out string json, out string origin)
    {
        ISceneSource[] snapshot;
        lock (sources) snapshot = sources.ToArray();
        foreach (var s in snapshot)
            if (s.TryGetScene(sceneName, out json, out origin)) return true;
        json = "";
        origin = "";
        return false;
    }

    /// <summary>Loads a scene in place of the active one at the end of this frame. A scene that no
    /// source has is logged as an error and nothing changes; a malformed file raises.</summary>
    public static void LoadScene(string sceneName)
    {
        if (!Find(sceneName, out var json, out var origin))
        {
            Log.Error($"SCENE: '{sceneName}' is in no scene source; nothing loaded");
            return;
        }
        pendingSwitch = SceneFile.Parse(json, origin);
    }

    /// <summary>Loads a scene in the background; the switch happens once it has been parsed.</summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        var op = new SceneLoadOperation(sceneName);
        backgroundLoads.Add(op);
        Task.Run(() =>
        {
            try
            {
                if (!Find(sceneName, out var json, out var origin)) { op.error = $"'{sceneName}' is in no scene source"; return; }
                op.SetProgress(0.3f);
                op.parsed = SceneFile.Parse(json, origin);
                op.SetProgress(0.9f);
            }
            catch (Exception e) { op.error = e.Message; }
        });
        return op;
    }

    /// <summary>Scene-switch phase: applies a pending switch and finished background loads.</summary>
    internal static void RunSwitches()
    {
        if (pendingSwitch != null)
        {
            var file = pendingSwitch;
            pendingSwitch = null;
            Switch(file);
        }
        for (int i = 0; i < backgroundLoads.Count; i++)
        {
            var op = backgroundLoads[i];
            if (op.error != null)
            {
                Log.Error($"SCENE: background load of '{op.SceneName}' failed: {op.error}");
                backgroundLoads.RemoveAt(i--);
                op.Complete();
            }
            else if (op.parsed != null)
            {
                backgroundLoads.RemoveAt(i--);
                Switch(op.parsed);
                op.Complete();
            }
        }
    }

    internal static bool HasPendingSwitch => pendingSwitch != null;

    static void Switch(SceneFile file)
    {
        var world = World.Current;
        world.SwitchActiveScene(new Scene(file.Name));
        file.Instantiate();
        Log.Info($"SCENE: '{file.Name}' loaded from {file.Origin}");
        SceneLoaded?.Invoke(world.ActiveScene);
    }

    /// <summary>Loads the first scene at once (before the first frame) and runs the hooks.</summary>
    internal static void LoadFirstScene(string sceneName, IEnumerable<Assembly> hookAssemblies)
    {
        if (!Find(sceneName, out var json, out var origin))
            throw new FileNotFoundException($"the first scene '{sceneName}' is in no scene source");
        Switch(SceneFile.Parse(json, origin));
        foreach (var asm in hookAssemblies)
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.IsDefined(typeof(RunAfterFirstSceneLoadAttribute)) && m.GetParameters().Length == 0)
                        m.Invoke(null, null);
        if (pendingSwitch != null) RunSwitches();
    }

    internal static void Reset()
    {
        lock (sources) sources.Clear();
        backgroundLoads.Clear();
        pendingSwitch = null;
        SceneLoaded = null;
    }
}
