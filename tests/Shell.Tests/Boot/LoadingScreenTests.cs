/*
 * Runs the loading screen from the real scene file on a headless engine with 1/60 s per frame, so
 * that times can be checked by counting frames. LoadingOnlyScene edits the scene's JSON, and the
 * constructor loads the result and steps one frame. xUnit builds a new instance for each test, so
 * a test begins just after that frame. Two smaller classes build their own hosts, for a scene with
 * a missing child and for no screen at all.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

/// <summary>The loading screen of the real first scene, without the boot controller.</summary>
[Collection("shell")]
public sealed class LoadingScreenTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the harness exists before the
    /// engine host; Dispose takes them down in reverse order.
    /// </summary>
    readonly ShellHarness shell = new();
    readonly EngineHost host;
    readonly Engine.Backends.Headless.HeadlessBackend backend;

    /// <summary>The first scene without Main: the task host, the loading canvas and its camera.</summary>
    static string LoadingOnlyScene(Func<JsonObject, bool>? keepChild = null)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "LoadingScene.scene.json")))!.AsObject();
        var objects = scene["objects"]!.AsArray();
        // ToArray takes a copy, because removing from the array while enumerating it would throw.
        foreach (var o in objects.ToArray())
            if ((string?)o!["name"] is "Main" or "BgmAudioSource" or "AnalyticsSdk" or "AttributionSdk") objects.Remove(o);
        // The scene's CoroutineManager sits on the Main object, which was just removed, so a new
        // object has to carry one for coroutines to run.
        objects.Add(JsonNode.Parse("""{ "name": "Tasks", "components": [ { "type": "Shell.CoroutineManager" } ] }"""));
        if (keepChild != null)
        {
            var loading = objects.Single(o => (string?)o!["name"] == "LoadingCanvas")!["children"]![0]!;
            var children = loading["children"]!.AsArray();
            foreach (var c in children.ToArray()) if (!keepChild(c!.AsObject())) children.Remove(c);
        }
        scene["name"] = "LoadingOnly";
        return scene.ToJsonString();
    }

    public LoadingScreenTests() : this(null) { }

    LoadingScreenTests(Func<JsonObject, bool>? keepChild)
    {
        var scenes = new MemoryScenes();
        scenes.Scenes["LoadingOnly"] = LoadingOnlyScene(keepChild);
        backend = new Engine.Backends.Headless.HeadlessBackend(1.0 / 60);
        host = new EngineHost(new EngineOptions { Backend = backend, SceneSources = { scenes } });
        host.LoadFirstScene("LoadingOnly");
        // The components start in this frame; without it the labels would not yet hold the texts
        // that the tests read.
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        shell.Dispose();
    }

    static Loading Screen => GameObject.Find("Loading")!.GetComponent<Loading>()!;
    static Text Label(string name) => GameObject.Find("LoadingCanvas")!.transform.Find("Loading/" + name)!.GetComponent<Text>()!;
    static bool Visible(string name) => GameObject.Find("LoadingCanvas")!.transform.Find("Loading/" + name)!.gameObject.activeSelf;

    [Fact]
    public void The_screen_starts_with_the_texts_the_tip_and_a_start_animation_to_fifteen_percent()
    {
        Assert.Equal("Loading", Label("Text").text);
        Assert.Equal("Headphone Recommended", Label("TextTips").text);
        Assert.StartsWith("Failed to obtain the latest version", Label("TextError").text);
        Assert.True(Visible("TextTips"));
        Assert.False(Visible("TextError"));
        Assert.False(Visible("Button"));
        Assert.Equal("0%", Label("TextPercent").text);
        host.Step(60);                                   // 1 s: halfway through the in-out sine
        Assert.Equal("7%", Label("TextPercent").text);  // 0.15 × (1 − cos(π/2)) / 2 = 0.075
        // Half the animation took 1 s, so it lasts 2 s. With these frames 130 have run, about 2.17
        // s, which is past its end.
        host.Step(70);
        Assert.Equal("15%", Label("TextPercent").text);
        Assert.True(Loading.HasPersistList);
        Assert.Same(World.Current.PersistentScene, GameObject.Find("LoadingCanvas")!.Scene);
        Assert.Same(World.Current.PersistentScene, GameObject.Find("LoadingCamera")!.Scene);
    }

    /// <summary>
    /// The percentage is cut off, not rounded: 0.999 gives 99.9 and shows "99%", so "100%" appears
    /// only when the product reaches 100.
    /// </summary>
    [Theory]
    [InlineData(0.15f, "15%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1.0f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(0.5799f, "57%")]
    public void UpdatePercent_floors_the_single_precision_product(float value, string text)
    {
        Screen.UpdatePercentForTests(value);
        Assert.Equal(text, Label("TextPercent").text);
    }

    [Fact]
    public void The_circle_turns_once_per_second()
    {
        var circle = GameObject.Find("LoadingCanvas")!.transform.Find("Loading/Circle")!;
        // Steps first and then reads, so the calls add up: a, b and c are taken 10, 25 and 70
        // frames after the start of the test, which puts b 15 frames and c 60 frames after a.
        float At(int frames) { host.Step(frames); return circle.localEulerAngles.z; }
        // The added 360 and second remainder keep the result in 0 to 360 when the angle wraps.
        // From 30 to 300, the difference -270 becomes 90.
        static float Turned(float from, float to) => ((from - to) % 360 + 360) % 360; // degrees turned towards -z
        float a = At(10), b = At(15), c = At(45);
        Assert.Equal(90, Turned(a, b), 1);            // a quarter turn in a quarter second
        Assert.Equal(0, Turned(a, c) % 359.5f, 1);    // a second after a it is back where it was
    }

    /// <summary>
    /// Press and release get a frame each, so that the input system sees the pointer go down and
    /// then up. The position is the centre of the child's rectangle on screen, so the child must be
    /// visible and laid out by then.
    /// </summary>
    void Click(string name)
    {
        var rt = (RectTransform)GameObject.Find("LoadingCanvas")!.transform.Find("Loading/" + name)!;
        var center = rt.ScreenRect.center;
        backend.HeadlessInput.PointerPosition = center;
        backend.HeadlessInput.PointerDown = true;
        host.Step();
        backend.HeadlessInput.PointerDown = false;
        host.Step();
    }

    [Fact]
    public void Each_retry_prompt_waits_for_a_click_of_its_own_and_hides_the_tip_meanwhile()
    {
        // Counts the prompts that have ended: TwoPrompts calls back after each one.
        int prompts = 0;
        CoroutineManager.AddCoroutine(TwoPrompts(() => prompts++));
        host.Step(3);
        Assert.True(Visible("TextError") && Visible("Button") && !Visible("TextTips"));
        Click("Button");
        // One more frame gives the waiting coroutine its turn to go on after the click.
        host.Step();
        Assert.Equal(1, prompts);
        // The second prompt started at once; the click of the first does not end it.
        host.Step(10);
        Assert.Equal(1, prompts);
        Assert.True(Visible("Button") && !Visible("TextTips"));
        Click("Button");
        host.Step();
        Assert.Equal(2, prompts);
        Assert.True(!Visible("Button") && !Visible("TextError") && Visible("TextTips"));
    }

    /// <summary>
    /// Yielding ShowRetry holds this coroutine until that prompt ends. The first callback and the
    /// second prompt follow in the same resumption, with no frame between them.
    /// </summary>
    System.Collections.IEnumerator TwoPrompts(Action ended)
    {
        yield return Screen.ShowRetry();
        ended();
        yield return Screen.ShowRetry();
        ended();
    }

    [Fact]
    public void Run_with_nothing_to_download_ends_after_the_minimum_time_at_99_percent_or_more()
    {
        bool done = false;
        int start = Time.FrameCount;
        CoroutineManager.AddCoroutine(RunThen(() => done = true));
        Assert.True(host.StepUntil(() => done, 600));
        // Frames divided by 60 give engine time, which does not depend on how fast the test
        // machine runs. The accepted range of 1.1 to 1.35 s is 66 to 81 frames.
        double seconds = (Time.FrameCount - start) / 60.0;
        Assert.InRange(seconds, 1.1, 1.35);
        // Because the display cuts off decimals, a progress just below 1 still reads "99%", so
        // both texts are valid ends.
        Assert.True(Label("TextPercent").text is "99%" or "100%", Label("TextPercent").text);
    }

    System.Collections.IEnumerator RunThen(Action after)
    {
        yield return Screen.Run();
        after();
    }

    [Fact]
    public void ClearLoading_and_RemoveAudioListener_act_once_and_do_nothing_without_a_screen()
    {
        // The reference is kept because the canvas can no longer be found by name once destroyed,
        // while IsDestroyed can still be asked of it.
        var canvas = GameObject.Find("LoadingCanvas")!;
        Loading.RemoveAudioListener();
        Assert.False(canvas.GetComponent<AudioListener>()!.enabled);
        Loading.ClearLoading();
        Loading.ClearLoading(); // no list any more: nothing
        Assert.False(Loading.HasPersistList);
        // Three frames are 0.05 s, short of the delay; the six that follow make 0.15 s, past it.
        host.Step(3);
        Assert.False(canvas.IsDestroyed);  // the destroys wait 0.1 s
        host.Step(6);
        Assert.True(canvas.IsDestroyed);
        Assert.True(GameObject.Find("LoadingCamera") == null);
        Loading.RemoveAudioListener();    // no screen: nothing, no error
    }
}

/// <summary>The same screen with one child missing from the scene.</summary>
[Collection("shell")]
public sealed class LoadingScreenMissingChildTests
{
    /// <summary>
    /// Only Main is taken out here, with a CoroutineManager put in its stead, and then the TextTips
    /// child is dropped before the scene is loaded.
    /// </summary>
    [Fact]
    public void A_missing_child_is_named_in_an_error_and_the_rest_still_starts()
    {
        using var shell = new ShellHarness();
        var scenes = new MemoryScenes();
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "LoadingScene.scene.json"));
        var scene = JsonNode.Parse(json)!.AsObject();
        var objects = scene["objects"]!.AsArray();
        foreach (var o in objects.ToArray())
            if ((string?)o!["name"] is "Main") objects.Remove(o);
        objects.Add(JsonNode.Parse("""{ "name": "Tasks", "components": [ { "type": "Shell.CoroutineManager" } ] }"""));
        var children = objects.Single(o => (string?)o!["name"] == "LoadingCanvas")!["children"]![0]!["children"]!.AsArray();
        // Single throws if the scene has no TextTips, so the test cannot pass without having
        // removed something.
        children.Remove(children.Single(c => (string?)c!["name"] == "TextTips"));
        scene["name"] = "Broken";
        scenes.Scenes["Broken"] = scene.ToJsonString();
        using var host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend(), SceneSources = { scenes } });
        host.LoadFirstScene("Broken");
        host.Step(2);
        Assert.True(shell.Logged(LogLevel.Error, "no child \"TextTips\""));
        var label = GameObject.Find("LoadingCanvas")!.transform.Find("Loading/Text")!.GetComponent<Text>()!;
        Assert.Equal("Loading", label.text);
        // A percent text shows that the start went on after the missing child was reported.
        Assert.True(GameObject.Find("LoadingCanvas")!.transform.Find("Loading/TextPercent")!.GetComponent<Text>()!.text.EndsWith('%'));
    }
}

/// <summary>
/// Calls the static clean-up methods with no Loading component present. The canvas has the name and
/// listener of the real one, so a method that looked it up by name alone would disable or destroy
/// it and be noticed.
/// </summary>
[Collection("shell")]
public sealed class LoadingScreenAbsentTests
{
    [Fact]
    public void ClearLoading_and_RemoveAudioListener_before_any_screen_do_nothing()
    {
        using var shell = new ShellHarness();
        using var host = new EngineHost(new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend() });
        var canvas = new GameObject("LoadingCanvas", typeof(AudioListener));
        Loading.RemoveAudioListener();
        Loading.ClearLoading();
        // ClearLoading destroys with a delay, so a check right after the call would prove nothing.
        host.Step(10);
        Assert.False(Loading.HasPersistList);
        Assert.False(canvas.IsDestroyed);
        Assert.True(canvas.GetComponent<AudioListener>()!.enabled);
        Assert.DoesNotContain(shell.LogLines, l => l.Level == LogLevel.Error);
    }
}
