/*
 * Tests ResManager.LoadScene for scenes that come from bundles and from the built-in resources.
 * LoadScene only asks for the switch, so each test steps frames before it looks at SceneManager
 * and the objects in the scene. With a handler the load runs in the background and ends with a
 * call to it; without one the switch comes at the end of the frame. The bundle tests first call
 * PrepareSceneBundle, which puts ResManager into bundle mode.
 */
using Engine;
using static Shell.Tests.Resources.ResourcesRig;

namespace Shell.Tests.Resources;

/// <summary>Scene switches from bundles and from the built-in resources.</summary>
[Collection("shell")]
public sealed class SceneLoadingTests : IDisposable
{
    readonly ResourcesRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces stay as JSON.
    /// </summary>
    static string SceneJson(string name, string root) => $$"""{ "name": "{{name}}", "objects": [ { "name": "{{root}}" } ] }""";

    /// <summary>
    /// Both files are written before PrepareForAb, which decides then whether a bundle is present.
    /// The scene's bundle depends on record 0, art.ab.
    /// </summary>
    void PrepareSceneBundle()
    {
        Place(rig.PersistentData, "scenes.ab", Bundle((Asset("Scenes/Game.scene.json"), AssetKind.Scene, SceneJson("Game", "GameRoot"))));
        Place(rig.PersistentData, "art.ab", Bundle((Asset("art.txt"), AssetKind.Text, "art")));
        ResManager.PrepareForAb(rig.BaseUrl, Manifest(
            new Rec("art.ab", "Assets/Resources/art.txt"),
            new Rec("scenes.ab", "Assets/Resources/Scenes/Game.scene.json", Deps: "0")), []);
    }

    [Fact]
    public void With_a_handler_the_scene_loads_in_the_background_and_the_handler_runs_after_it_with_null()
    {
        PrepareSceneBundle();
        var calls = new List<(object? Arg, string Scene, bool RootThere, int Frame)>();
        int asked = Time.FrameCount;

        ResManager.LoadScene("Scenes/Game.scene.json", r => calls.Add((r, SceneManager.ActiveSceneName, GameObject.Find("GameRoot") != null, Time.FrameCount)));

        Assert.Empty(calls);
        // The dependency is already open when LoadScene returns; only the scene itself is loaded
        // later.
        Assert.NotNull(ResManager.GetResItem("art.txt")!.assetBundle);
        Assert.True(rig.StepUntil(() => calls.Count > 0, 5000));
        // Three extra frames would reveal a second call of the handler.
        rig.Step(3);
        var call = Assert.Single(calls);
        Assert.Equal((null, "Game", true), (call.Arg, call.Scene, call.RootThere));
        Assert.True(call.Frame > asked);
        // The rig marked Main as persistent, so it and its CoroutineManager must outlive the
        // switch.
        Assert.NotNull(GameObject.Find("Main"));
    }

    [Fact]
    public void Without_a_handler_the_scene_replaces_the_current_one_at_the_end_of_the_frame()
    {
        PrepareSceneBundle();
        new GameObject("Leftover");

        ResManager.LoadScene("Scenes/Game.scene.json", null);
        // The old scene is untouched until the frame ends.
        Assert.NotNull(GameObject.Find("Leftover"));
        rig.Step();

        Assert.Equal("Game", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("Leftover"));
        Assert.NotNull(GameObject.Find("GameRoot"));
    }

    [Fact]
    public void Outside_bundle_mode_a_scene_comes_from_the_built_in_resources()
    {
        // PrepareForAb is not called, so bundle mode is off and the scene is read from the
        // Resources folder below the application data path.
        Place(Path.Combine(rig.AppData, "Resources"), "Scenes/Menu.json", System.Text.Encoding.UTF8.GetBytes(SceneJson("Menu", "MenuRoot")));
        bool done = false;

        ResManager.LoadScene("Scenes/Menu.json", _ => done = true);

        Assert.True(rig.StepUntil(() => done, 5000));
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("MenuRoot"));
    }

    [Fact]
    public void A_scene_of_an_unloaded_bundle_is_gone_and_the_handler_still_hears_the_end()
    {
        PrepareSceneBundle();
        ResManager.GetResItemByLoadAB("Scenes/Game.scene.json");
        ResManager.UnloadByAsset("Scenes/Game.scene.json", true);
        // The scene is registered under its asset path without the leading "Assets/" and the last
        // extension. Opening the bundle first makes sure that there is something to unload.
        Assert.False(SceneManager.HasScene("Resources/Scenes/Game.scene"));

        // The switch opens the bundle again.
        bool done = false;
        ResManager.LoadScene("Scenes/Game.scene.json", _ => done = true);
        Assert.True(rig.StepUntil(() => done, 5000));
        Assert.Equal("Game", SceneManager.ActiveSceneName);
    }
}
