using Engine.Backends;

namespace Engine;

/// <summary>
/// Owns a running engine: the backend, the world of scene objects and the frame loop. One host
/// runs at a time (the engine's state is process-wide, as the game code expects); creating a new
/// host resets that state, which is what tests do.
/// </summary>
public sealed class EngineHost : IDisposable
{
    static EngineHost? current;

    public static EngineHost? Current => current;

    readonly EngineOptions options;

    public EngineHost(EngineOptions options)
    {
        this.options = options;
        Backend = options.Backend;
        current?.Dispose();
        current = this;

        MainThread.Bind();
        Time.Reset(Backend.Clock);
        Input.Reset();
        FrameLoop.Reset();
        ViewShake.Reset();
        SceneManager.Reset();
        Application.ResetRunState();
        Screen.Width = Backend.Renderer.LogicalWidth;
        Screen.Height = Backend.Renderer.LogicalHeight;
        Settings.Store = new SettingsStore(options.SettingsPath);
        World = new World();
        World.SetCurrent(World);
        foreach (var s in options.SceneSources.Reverse()) SceneManager.AddSource(s);
    }

    public IBackend Backend { get; }
    public World World { get; }

    /// <summary>Loads the first scene, then runs the run-after-first-load hooks.</summary>
    public void LoadFirstScene(string sceneName) => SceneManager.LoadFirstScene(sceneName, options.HookAssemblies);

    /// <summary>Runs one frame.</summary>
    public void Step() => FrameLoop.RunFrame(World, Backend);

    /// <summary>Runs <paramref name="frames"/> frames (or until the run ends).</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames && !ShouldStop; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>;
    /// returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (ShouldStop) return false;
            Step();
        }
        return condition();
    }

    /// <summary>True once the window was closed or the app asked to quit.</summary>
    public bool ShouldStop => Backend.Window.CloseRequested || Application.QuitRequested;

    /// <summary>Runs frames until the run ends or <paramref name="shouldQuit"/> says so.</summary>
    public void Run(Func<bool>? shouldQuit = null)
    {
        while (!ShouldStop && !(shouldQuit?.Invoke() ?? false)) Step();
    }

    /// <summary>Writes pending settings and releases the backend.</summary>
    public void Dispose()
    {
        if (current != this) return;
        try { Settings.Save(); }
        catch (IOException e) { Log.Error($"SETTINGS: could not be written at shutdown: {e.Message}"); }
        current = null;
        World.SetCurrent(null);
        Backend.Dispose();
    }
}
