using Engine;
using Engine.Backends.Headless;
using Platform.Journal;
using Shell;

namespace Shell.Tests.Support;

/// <summary>
/// Boots the shell headless on the player's real first scene, with the desktop stand-ins, an
/// in-memory journal, temporary package and persistent data folders, and every static manager reset.
/// </summary>
public sealed class ShellHarness : IDisposable
{
    public readonly string PackageData;
    public readonly string PersistentData;
    public readonly EventJournal Journal = new();
    public readonly List<(LogLevel Level, string Text)> LogLines = new();
    public EngineHost Host { get; private set; } = null!;
    public HeadlessBackend Backend { get; private set; } = null!;
    readonly Action<LogLevel, string> listener;
    readonly string root;

    public ShellHarness(string? httpDat = "# no servers", string packageId = "com.rhythm.shell", RuntimePlatform platform = RuntimePlatform.Android)
    {
        root = Directory.CreateTempSubdirectory("shell-").FullName;
        PackageData = Path.Combine(root, "package");
        PersistentData = Path.Combine(root, "data");
        Directory.CreateDirectory(PackageData);
        Directory.CreateDirectory(PersistentData);
        if (httpDat != null) File.WriteAllText(Path.Combine(PackageData, "http.dat"), httpDat);

        Log.SetConsole(false);
        listener = (level, text) => { lock (LogLines) LogLines.Add((level, text)); };
        Log.LineLogged += listener;

        Application.Version = "1.0.0";
        Application.Identifier = packageId;
        Application.Platform = platform;
        Application.PackageDataPath = PackageData;
        Application.PersistentDataPath = PersistentData;
        ShellState.ResetAll();
        // The shell trusts the tests' content key, unless a test chose its own.
        if (BuildSettings.ContentPublicKeyPem.Length == 0) BuildSettings.ContentPublicKeyPem = ContentKey.Trusted.PublicPem;
        Platform.DesktopServices.Register(Journal);
    }

    /// <summary>Creates the engine (with extra scenes, if any) and loads the first scene.</summary>
    public ShellHarness Boot(string firstScene = "LoadingScene", Action? beforeLoad = null, params ISceneSource[] extraScenes)
    {
        Backend = new HeadlessBackend(1.0 / 60);
        var options = new EngineOptions
        {
            Backend = Backend,
            SettingsPath = Path.Combine(PersistentData, "settings.json"),
            HookAssemblies = { typeof(Main).Assembly },
        };
        options.SceneSources.Add(new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes")));
        foreach (var s in extraScenes) options.SceneSources.Add(s);
        Host = new EngineHost(options);
        beforeLoad?.Invoke();
        Host.LoadFirstScene(firstScene);
        return this;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds. File and network reads finish
    /// on worker threads in real time, so each frame also lets a millisecond pass.</summary>
    public bool StepUntil(Func<bool> condition, int maxMilliseconds = 10_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(maxMilliseconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Design event identifiers in journal order.</summary>
    public List<string> DesignEvents() =>
        Journal.Entries.Where(e => e.Call == "design_event").Select(e => e.GetString("event_id") ?? "").ToList();

    public bool Logged(LogLevel level, string text)
    {
        lock (LogLines) return LogLines.Any(l => l.Level == level && l.Text.Contains(text));
    }

    public Main? MainComponent => GameObject.Find("Main")?.GetComponent<Main>();

    public void Dispose()
    {
        Log.LineLogged -= listener;
        Host?.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("shell", DisableParallelization = true)]
public sealed class ShellCollection { }

/// <summary>Scene files kept in memory, by name.</summary>
public sealed class MemoryScenes : ISceneSource
{
    public readonly Dictionary<string, string> Scenes = new();

    public bool TryGetScene(string sceneName, out string json, out string origin)
    {
        origin = $"memory:{sceneName}";
        return Scenes.TryGetValue(sceneName, out json!);
    }
}
