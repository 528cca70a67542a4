using System.Collections;
using System.Reflection;
using Engine;

namespace Shell;

/// <summary>
/// The boot controller, on a scene object of the first scene. When it starts it applies the
/// app-wide settings, starts the SDKs and the trusted-time service, and runs the start-up task:
/// download pump, server list, version check, manifest, catalogue, the loading screen's downloads,
/// and finally the game logic's entry point (or, with no server listed, the game logic built into
/// the app). Then it removes itself; its scene object and the task host stay.
/// </summary>
public sealed partial class Main : Behaviour
{
    static string startSceneName = BuildSettings.StartScene;
    static string startupFunc = BuildSettings.EntryPoint;

    /// <summary>Script-facing: the shell never writes it.</summary>
    public static string? zone;

    /// <summary>Script-facing: the device locale code, set each time the loading screen starts.</summary>
    public static string? lang_country;

    /// <summary>Script-facing: the running platform; android from the first step of start-up.</summary>
    public static EnumPLATFORM platform = EnumPLATFORM.editor;

    /// <summary>The local wall clock; tests replace it to check the seed.</summary>
    internal static Func<DateTime> localNow = () => DateTime.Now;

    Loading? loading;
    List<string> httpUrlList = new();
    string httpUrl = "";
    List<string> streamingAssetsFileList = new();
    string version = "";
    bool versionInside;
    string server = "cs";
    string[] manifestLineAry = [];

    // Read-only views for tests.
    internal IReadOnlyList<string> HttpUrlList => httpUrlList;
    internal IReadOnlyList<string> StreamingAssetsFileList => streamingAssetsFileList;
    internal string HttpUrl => httpUrl;
    internal string Version => version;
    internal bool VersionInside => versionInside;
    internal string Server => server;
    internal IReadOnlyList<string> ManifestLines => manifestLineAry;
    internal bool ServerListRead { get; private set; }

    /// <summary>Runs once per app run, after the first scene has loaded and before its components
    /// start: makes sure the run begins in the start scene.</summary>
    [RunAfterFirstSceneLoad]
    public static void Initialize()
    {
        if (SceneManager.ActiveSceneName != startSceneName) SceneManager.LoadScene(startSceneName);
    }

    protected override void Start()
    {
        Log.Info("------start------");
        RandomGenerator.InitState(SeedFrom(localNow()));
        Init();
        TimeManager.Init();
        PlatformServices.Analytics.DesignEvent("EnterProgress:" + "Loading");
        loading = GameObject.Find("Loading")?.GetComponent<Loading>();
        if (loading == null) Log.Error("跟踪 Main.Start: no scene object \"Loading\" with a Loading component; retry prompts cannot be shown");
        StartTask(Run());
    }

    /// <summary>The seed spells the local time as the digits hhmmssmmm.</summary>
    internal static int SeedFrom(DateTime t) => t.Millisecond + t.Second * 1000 + t.Minute * 100000 + t.Hour * 10000000;

    void Init()
    {
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;

        var bgm = GameObject.Find("BgmAudioSource");
        var audio = bgm?.GetComponent<AudioSource>();
        if (audio != null) audio.volume = Settings.GetInt("SETTING_BGMUSIC", 1) == 1 ? 1.0f : 0.0f;
        else Log.Error("跟踪 Main.Init: no scene object \"BgmAudioSource\" with an audio source");

        Persist(bgm, "BgmAudioSource");
        Persist(GameObject.Find(BuildSettings.AnalyticsObjectName), BuildSettings.AnalyticsObjectName);
        Persist(GameObject.Find(BuildSettings.AttributionObjectName), BuildSettings.AttributionObjectName);

        PlatformServices.Analytics.Initialize();
        PlatformServices.Attribution.Initialize();
        MobAdsManager.Init(GetComponent<CoroutineManager>()!);
        var social = PlatformServices.Social;
        social.Initialize(() => OnSocialReady(social));
        CheckAppServices(PlatformServices.AppServices);
    }

    static void Persist(GameObject? go, string name)
    {
        if (go != null) DontDestroyOnLoad(go);
        else Log.Error($"跟踪 Main.Init: no scene object \"{name}\" to keep across scene loads");
    }

    static void OnSocialReady(ISocialSdk social)
    {
        social.ActivateApp();
        social.LogAppEvent(social.TutorialCompletedEventName, null, new Dictionary<string, object>
        {
            [social.ContentIdParameter] = "tutorial_step_3",
            [social.DescriptionParameter] = "First step in the tutorial, clicking the first button!",
            [social.SuccessParameter] = "2",
        });
    }

    /// <summary>The dependency check's continuation runs on a worker thread; it only logs and
    /// creates the default app instance, touching no shell state.</summary>
    static void CheckAppServices(IAppServicesSdk sdk)
    {
        sdk.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            if (task.IsFaulted)
            {
                Log.Error($"App services: the dependency check failed: {task.Exception?.GetBaseException().Message}");
                return;
            }
            var status = task.Result;
            Log.Info($"App services: CheckAndFixDependencies finished with status {status}");
            if (status == DependencyStatus.Available) _ = sdk.DefaultInstance;
            else Log.Error($"App services: could not resolve all dependencies: {status}");
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The start-up task. S0 runs inside the component start.</summary>
    IEnumerator Run()
    {
        // S0
        ResManager.Init();
        DontDestroyOnLoad(gameObject);
        platform = EnumPLATFORM.android;
        yield return InitHttp();
        ServerListRead = true;

        // S1
        if (httpUrlList.Count == 0)
        {
            RunDll();
            Destroy(this);
            yield break;
        }
        yield return DownloadVersionFile();

        // S2 and S3: a manifest that cannot be read or parsed never leaves start-up stuck. A broken
        // package (no content version, or no readable packaged manifest) starts the game logic
        // built into the app; a downloaded manifest that does not parse is asked for again after
        // the retry prompt.
        while (true)
        {
            if (versionInside && version.Length == 0)
            {
                Log.Error("Main.Run: the package names no content version and no server answered; starting the built-in game logic");
                break;
            }
            yield return DownloadManifestFile();
            if (versionInside && manifestLineAry.Length == 0)
            {
                Log.Error($"Main.Run: the packaged manifest of version {version} is missing; starting the built-in game logic");
                break;
            }
            string? problem = TryPrepareCatalogue();
            if (problem == null)
            {
                // S3
                var screen = FindObjectOfType<Loading>();
                // The game logic's start is prepared on a worker thread while the loading screen runs.
                ScriptRuntimeManager.StartWarmUp(startupFunc);
                if (screen != null) yield return screen.StartTask(screen.Run());
                else Log.Error("跟踪 Main.Run: no Loading component in the scene; the start-up set is not downloaded");

                // S4: game logic whose signature does not hold is not run; the player is asked to
                // retry, and the start-up set is checked and fetched again.
                if (StartGameLogic())
                {
                    Destroy(this);
                    yield break;
                }
                if (loading != null) yield return loading.StartTask(loading.ShowRetry());
                else yield return null;
                continue;
            }
            if (versionInside)
            {
                Log.Error($"Main.Run: the packaged manifest of version {version} is damaged ({problem}); starting the built-in game logic");
                break;
            }
            Log.Error($"Main.Run: the manifest of version {version} from {httpUrl} is damaged ({problem}); asking for it again after the retry prompt");
            if (loading != null) yield return loading.StartTask(loading.ShowRetry());
            else yield return null;
        }
        RunDll();
        Destroy(this);
    }

    /// <summary>Calls the downloaded game logic; false when it was refused (the downloaded copy of
    /// its bundle is deleted, so that the next attempt fetches it again).</summary>
    bool StartGameLogic()
    {
        try
        {
            ScriptRuntimeManager.Init(startupFunc);
            return true;
        }
        catch (GameLogicRejectedException e)
        {
            Log.Error($"Main.Run: the downloaded game logic was refused ({e.Message}); asking the player to retry");
            if (ResManager.resDict.TryGetValue(ScriptRuntimeManager.AssemblyAsset, out var item))
                ResManager.DiscardDownloaded(item);
            return false;
        }
    }

    /// <summary>Builds the catalogue; returns why the manifest was refused, or null. A manifest that
    /// gives no usable bundle (empty, not UTF-8, CR LF line ends that spoil every name, every record
    /// refused) is as damaged as one that does not parse: start-up cannot go on from it.</summary>
    string? TryPrepareCatalogue()
    {
        if (!versionInside && manifestProblem != null) return manifestProblem;
        try
        {
            int before = ResManager.CatalogueCount;
            ResManager.PrepareForAb(httpUrl, manifestLineAry, streamingAssetsFileList);
            if (ResManager.CatalogueCount == before)
            {
                ResManager.LeaveBundleModeIfEmpty();
                return "it lists no usable bundle";
            }
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>The no-server path: calls the entry point of the game logic built into the app.</summary>
    void RunDll()
    {
        int dot = startupFunc.LastIndexOf('.');
        string typeName = startupFunc[..dot], methodName = startupFunc[(dot + 1)..];
        Assembly assembly;
        try { assembly = Assembly.Load(new AssemblyName(BuildSettings.BuiltInGameLogicAssembly)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            Log.Error($"Main.RunDll: the built-in game logic '{BuildSettings.BuiltInGameLogicAssembly}' cannot be loaded: {e.Message}");
            return;
        }
        var method = assembly.GetType(typeName)?.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (method == null)
        {
            Log.Error($"Main.RunDll: {assembly.GetName().Name} has no public static {typeName}.{methodName}()");
            return;
        }
        Log.Info($"Main.RunDll: calling {typeName}.{methodName} of the built-in game logic");
        try { method.Invoke(null, null); }
        catch (TargetInvocationException e) { Log.Error($"Main.RunDll: {startupFunc} failed: {e.InnerException}"); }
    }

    /// <summary>Puts the static fields back to their first-use values (tests).</summary>
    internal static void ResetState()
    {
        startSceneName = BuildSettings.StartScene;
        startupFunc = BuildSettings.EntryPoint;
        zone = null;
        lang_country = null;
        platform = EnumPLATFORM.editor;
        localNow = () => DateTime.Now;
    }
}
