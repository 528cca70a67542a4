/*
 * Loads scenes from JSON held in memory and checks the objects built, what survives a switch,
 * background loading, the hook after the first load, and the errors for bad files. The constructor
 * fills the scene source, creates a host that reads from it, and then empties the two static call
 * lists, which would otherwise carry entries over from earlier tests. Loading wakes active objects
 * at once, whereas Start and destruction need a frame, so tests call Step before they look at
 * those. Failure half way through building is checked separately, with a host of its own.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

[Collection("engine")]
public sealed class SceneTests : IDisposable
{
    readonly MemorySceneSource scenes = new();
    readonly EngineHost host;

    /// <summary>
    /// Covers both ways of naming a type, in full and by the short "Recorder", and the "+" that
    /// .NET puts between an outer and a nested type. Label sits under an inactive panel, so it must
    /// be built and linked without being woken.
    /// </summary>
    const string First = """
    { "name": "First", "objects": [
      { "name": "Keeper", "components": [ { "type": "Engine.Tests.Support.Recorder", "Tag": "keeper" } ] },
      { "name": "Panel", "active": false, "transform": { "localPosition": [1, 2, 3] },
        "children": [ { "name": "Label", "components": [ { "type": "Recorder", "Tag": "label" } ] } ] },
      { "name": "Linker", "components": [ { "type": "Engine.Tests.Scenes.SceneTests+Linker", "Target": { "ref": "Panel/Label" }, "Count": 4 } ] }
    ] }
    """;

    const string Second = """{ "name": "Second", "objects": [ { "name": "New", "components": [ { "type": "Recorder", "Tag": "new" } ] } ] }""";

    public SceneTests()
    {
        scenes.Scenes["First"] = First;
        scenes.Scenes["Second"] = Second;
        host = TestEngine.Create(out _, scenes: scenes);
        Recorder.Calls.Clear();
        HookProbe.Calls.Clear();
    }

    public void Dispose() => host.Dispose();

    public sealed class Linker : Behaviour
    {
        /// <summary>
        /// The file refers to an object by path, but this field holds a component, so loading has
        /// to pick the Recorder on that object.
        /// </summary>
        public Recorder? Target;
        public int Count;
    }

    [Fact]
    public void A_scene_file_builds_objects_with_values_references_and_active_flags()
    {
        host.LoadFirstScene("First");
        Assert.Equal("First", SceneManager.ActiveSceneName);
        var linker = GameObject.Find("Linker")!.GetComponent<Linker>()!;
        Assert.Equal(4, linker.Count);
        Assert.Equal("label", linker.Target!.Tag);
        Assert.Null(GameObject.Find("Panel"));
        // GameObject.Find skips the inactive panel, so it is reached through the linked label's
        // parent instead.
        Assert.Equal(new Vector3(1, 2, 3), linker.Target.transform.parent!.localPosition);
        Assert.Equal(["keeper:Awake", "keeper:OnEnable"], Recorder.Calls); // the inactive panel sleeps
    }

    [Fact]
    public void Persisted_objects_survive_a_scene_switch_and_the_rest_is_destroyed()
    {
        host.LoadFirstScene("First");
        var keeper = GameObject.Find("Keeper")!;
        var linker = GameObject.Find("Linker")!;
        EngineObject.DontDestroyOnLoad(keeper);
        host.Step();
        SceneManager.LoadScene("Second");
        host.Step();
        Assert.Equal("Second", SceneManager.ActiveSceneName);
        Assert.False(keeper.IsDestroyed);
        Assert.True(linker.IsDestroyed);
        // The second scene has no Keeper, so finding this same instance shows that it was carried
        // over and not built again.
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("New"));
    }

    [Fact]
    public void A_background_load_reports_progress_and_switches_when_done()
    {
        host.LoadFirstScene("First");
        var op = SceneManager.LoadSceneAsync("Second");
        // No frame has run since the request, so the load cannot have finished yet.
        Assert.False(op.IsDone);
        // The parse runs on a worker thread; headless frames are far quicker than it.
        Assert.True(host.StepUntil(() => { Thread.Sleep(1); return op.IsDone; }, 10_000));
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_run_after_first_load_hook_runs_once_after_creation_and_before_start()
    {
        // Hook assemblies are set through the options, so this test builds its own host beside the
        // one from the constructor. The using declaration disposes it before the class's Dispose
        // runs.
        var options = new EngineOptions { Backend = new Engine.Backends.Headless.HeadlessBackend() };
        options.SceneSources.Add(scenes);
        options.HookAssemblies.Add(typeof(HookProbe).Assembly);
        using var h = new EngineHost(options);
        Recorder.Calls.Clear();
        // Both names now refer to one list, so the hook's place among the lifecycle calls can be
        // read from the indexes. They stay joined after the test, which does no harm to the
        // constructor, as it merely clears each.
        HookProbe.Calls = Recorder.Calls;
        h.LoadFirstScene("First");
        // The second frame gives a hook that repeats the chance to show itself.
        h.Step(2);
        int hook = Recorder.Calls.IndexOf("hook");
        // IndexOf gives -1 for a missing entry, so a hook that never ran fails here, and a Start
        // that never ran fails on the next line.
        Assert.True(hook > Recorder.Calls.IndexOf("keeper:Awake"));
        Assert.True(hook < Recorder.Calls.IndexOf("keeper:Start"));
        Assert.Single(Recorder.Calls, "hook");
    }

    /// <summary>
    /// The expected place depends on how far reading got: broken JSON gives a line, a bad component
    /// its path with the object's name, an unnamed object only its index, and a bad value its
    /// property.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", } ", "line")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"NoSuchType\" } ] } ] }", "objects[0] 'a'.components[0]")]
    [InlineData("{ \"objects\": [ { \"components\": [] } ] }", "objects[0]")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Recorder\", \"Nope\": 1 } ] } ] }", "Nope")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Recorder\", \"Tag\": [1] } ] } ] }", "Tag")]
    public void Malformed_scene_files_name_the_file_and_the_place(string json, string place)
    {
        // The host already holds this source, so a scene added now is still found when it is
        // loaded.
        scenes.Scenes["Bad"] = json;
        var e = Assert.Throws<SceneFileException>(() => host.LoadFirstScene("Bad"));
        Assert.Contains("memory:Bad", e.Message);
        Assert.Contains(place, e.Message);
    }
}

public static class HookProbe
{
    /// <summary>
    /// Not readonly, because a test replaces it with the recorder's list.
    /// </summary>
    public static List<string> Calls = new();

    /// <summary>
    /// Nothing here calls this method; the engine finds it by the attribute in the assemblies
    /// listed in HookAssemblies, although it is private.
    /// </summary>
    [RunAfterFirstSceneLoad]
    static void AfterLoad() => Calls.Add("hook");
}

[Collection("engine")]
public sealed class SceneFailureTests
{
    [Fact]
    public void A_file_that_fails_half_way_leaves_no_object_behind()
    {
        using var host = TestEngine.Create();
        var file = SceneFile.Parse("""
            { "name": "T", "objects": [ { "name": "Root", "children": [
                { "name": "Good" }, { "name": "Bad", "components": [ { "type": "NoSuchComponentType" } ] } ] } ] }
            """, "memory:T");
        // Parsing accepted the unknown type, so the failure comes while building. Good stands
        // before Bad in the file, which makes this a failure with part of the tree already
        // described.
        Assert.Throws<SceneFileException>(() => file.Instantiate());
        // Destruction waits for the end of a frame, so one has to run before the checks.
        host.Step();
        Assert.Null(GameObject.Find("Root"));
        Assert.Null(GameObject.Find("Good"));
        // Find would miss an inactive leftover, so the scene's list of roots is checked as well.
        Assert.Empty(World.Current.ActiveScene.GetRootGameObjects());
    }
}
