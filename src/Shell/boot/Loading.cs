using System.Collections;
using Engine;
using Engine.UI;

namespace Shell;

/// <summary>
/// The loading screen, on the scene object "Loading" of the first scene: background, title, tip,
/// percent and a spinning circle in the chosen language, and the retry prompt (error text and
/// retry button) that start-up shows whenever it must wait for the person to retry. Its canvas and
/// camera persist across scene loads until the game logic calls <see cref="ClearLoading"/>.
/// </summary>
public sealed class Loading : Behaviour
{
    /// <summary>Seconds of the progress animation in <see cref="Run"/>; Run cannot end before it passed 0.99.</summary>
    public const float DUR_MIN = 1.2f;

    /// <summary>Index of the retry prompt's text for a full or unwritable storage.</summary>
    internal const int STORAGE_TEXT = 3;

    /// <summary>The objects the loading screen keeps across scene loads until <see cref="ClearLoading"/>.</summary>
    static List<GameObject>? persistList;

    /// <summary>Language key → title, tip, error text; in match order.</summary>
    readonly List<KeyValuePair<string, string[]>> langDict = LoadingTexts.Create();

    /// <summary>The chosen language key.</summary>
    string lang = "en_";

    Text? textError;
    Text? textTips;
    Button? button;
    bool isClickRetry;
    Transform? circle;
    Text? textPercent;
    float percent;

    /// <summary>One wait object for every 0.1 s poll of <see cref="Run"/>.</summary>
    static readonly WaitForSeconds pollWait = new(0.1f);

    protected override void Start()
    {
        MakePersistList();
        InitLang();
        ScaleBackground();
        textError = Child<Text>("TextError");
        textTips = Child<Text>("TextTips");
        button = Child<Button>("Button");
        textPercent = Child<Text>("TextPercent");
        circle = transform.Find("Circle");
        if (circle == null) MissingChild("Circle");

        var title = Child<Text>("Text");
        if (title != null) title.text = GetStr(0);
        if (textTips != null) textTips.text = GetStr(1);
        if (textError != null) textError.text = GetStr(2);
        SetRetryVisible(false);
        button?.onClick.AddListener(() => isClickRetry = true);
        ShowCircleAnimation();

        percent = 0;
        Tweens.To(() => percent, v => { percent = v; UpdatePercent(percent); }, 0.15f, 2f).SetEase(Ease.InOutSine).SetId(this);
        UpdatePercent(percent);
    }

    /// <summary>First the screen's parent (canvas and audio listener), then the canvas's camera object.</summary>
    void MakePersistList()
    {
        var list = new List<GameObject>();
        var parent = transform.parent?.gameObject;
        if (parent != null)
        {
            list.Add(parent);
            var camera = parent.GetComponent<Canvas>()?.worldCamera;
            if (camera != null) list.Add(camera.gameObject);
        }
        else Log.Error("跟踪 Loading.Start: the loading screen has no parent object with its canvas");
        persistList = list;
        foreach (var go in list) DontDestroyOnLoad(go);
    }

    void ScaleBackground()
    {
        var background = Child<Image>("Gg");
        if (background == null || transform is not RectTransform own) return;
        var rect = own.rect;
        TransformUtils.ScaleTo((RectTransform)background.transform, rect.width, rect.height);
    }

    T? Child<T>(string name) where T : Component
    {
        var child = transform.Find(name);
        if (child == null) { MissingChild(name); return null; }
        var component = child.GetComponent<T>();
        if (component == null) Log.Error($"跟踪 Loading.Start: the child \"{name}\" has no {typeof(T).Name}; it is left out");
        return component;
    }

    static void MissingChild(string name) =>
        Log.Error($"跟踪 Loading.Start: the loading screen has no child \"{name}\"; the rest of the screen starts without it");

    /// <summary>Shows floor(value × 100) in single precision as "N%".</summary>
    void UpdatePercent(float value)
    {
        float product = value * 100f;
        if (textPercent != null) textPercent.text = string.Format("{0}%", (int)MathF.Floor(product));
    }

    /// <summary>The retry prompt (error text and button) and the tip are never visible together.</summary>
    void SetRetryVisible(bool value)
    {
        textError?.gameObject.SetActive(value);
        button?.gameObject.SetActive(value);
        textTips?.gameObject.SetActive(!value);
    }

    /// <summary>One full turn per second about z, without end.</summary>
    void ShowCircleAnimation()
    {
        if (circle == null) return;
        Tweens.Kill(circle);
        circle.localRotation = Quaternion.identity;
        Tweens.LocalRotate(circle, new Vector3(0, 0, -360), 1f, RotationMode.FullTurn).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
    }

    /// <summary>Shows the retry prompt; ends on the next click of the retry button. When the last
    /// failure was storage (disk full, folder not writable) the prompt asks to free space instead of
    /// to check the network.</summary>
    public IEnumerator ShowRetry()
    {
        isClickRetry = false;
        if (textError != null) textError.text = GetStr(ResManager.StorageProblem != null ? STORAGE_TEXT : 2);
        SetRetryVisible(true);
        yield return null;
        while (!isClickRetry) yield return null;
        SetRetryVisible(false);
    }

    /// <summary>Downloads and loads the start-up set while showing progress; ends at 99 % at the earliest
    /// after <see cref="DUR_MIN"/> seconds.</summary>
    public IEnumerator Run()
    {
        Tweens.Kill(this);
        percent = 0.15f;
        StartProgressAnimation();
        var handle = ResManager.LoadAbForGame();
        while (true)
        {
            while (handle.isLoading)
            {
                yield return pollWait;
                handle.UpdateProgress();
                UpdatePercent(MathF.Max(0.15f, MathF.Min(handle.progress, percent)));
            }
            if (handle.obj is true) break;
            Tweens.Kill(this);
            yield return ShowRetry();
            // The animation stopped where the failure left it; it runs on towards 1 so the finish ends.
            StartProgressAnimation();
            handle = ResManager.LoadAbForGame();
        }
        while (percent < 0.99f)
        {
            yield return pollWait;
            UpdatePercent(percent);
        }
    }

    /// <summary>The progress animation from the current value to 1 over DUR_MIN; its steps only store the value.</summary>
    void StartProgressAnimation() =>
        Tweens.To(() => percent, v => percent = v, 1f, DUR_MIN).SetEase(Ease.InOutSine).SetId(this);

    protected override void OnDestroy()
    {
        if (circle != null) Tweens.Kill(circle);
        Tweens.Kill(this);
    }

    /// <summary>Turns off the audio listener of the loading screen's canvas object, if a screen started.</summary>
    public static void RemoveAudioListener()
    {
        if (persistList == null || persistList.Count == 0) return;
        var listener = persistList[0].GetComponent<AudioListener>();
        if (listener != null) listener.enabled = false;
    }

    /// <summary>Removes the loading screen: its kept objects are destroyed 0.1 s later.</summary>
    public static void ClearLoading()
    {
        if (persistList == null) return;
        foreach (var go in persistList) Destroy(go, 0.1f);
        persistList = null;
    }

    // ---- Language (the texts are in LoadingTexts) ---------------------------------------------

    /// <summary>Publishes the device locale to the game logic and picks the language: "LANG" from the
    /// settings store if set, else the device locale, matched by prefix; English when nothing fits.</summary>
    void InitLang()
    {
        Main.lang_country = DeviceUtils.GetCountryCode();
        var wanted = Settings.HasKey("LANG") ? Settings.GetString("LANG", Main.lang_country) : Main.lang_country;
        lang = "en_";
        foreach (var (key, _) in langDict)
        {
            if (!wanted.StartsWith(key, StringComparison.Ordinal)) continue;
            lang = key;
            break;
        }
    }

    /// <summary>Text <paramref name="i"/> of the chosen language, or "lang=i" beyond the list.</summary>
    string GetStr(int i)
    {
        var texts = langDict.First(p => p.Key == lang).Value;
        return i < texts.Length ? texts[i] : string.Format("lang={0}", i);
    }

    // ---- For tests ----------------------------------------------------------------------------
    internal string Lang => lang;
    internal float Percent => percent;
    internal void InitLangForTests() => InitLang();
    internal string GetStrForTests(int i) => GetStr(i);
    internal void UpdatePercentForTests(float value) => UpdatePercent(value);
    internal static bool HasPersistList => persistList != null;

    internal static void ResetState() => persistList = null;
}
