/*
 * Checks that a JSON template parses once and can then be instantiated many times into separate
 * object trees, and that errors name the asset and the place. Each test gets a fresh engine host
 * from the constructor and disposes it afterwards. Format errors are expected from Template.Parse,
 * while an unknown component type comes to light only in Instantiate. The recorder's call list is
 * static, so it is emptied before each test.
 */
using System.Text;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the Recorder's calls are shared static state.
/// </summary>
[Collection("engine")]
public sealed class TemplateTests : IDisposable
{
    /// <summary>A note button: a root with an image and a link to its hidden child.</summary>
    const string NoteButton = """
    {
      "name": "NoteButton",
      // comments and trailing commas are allowed, as in every scene file
      "object": {
        "name": "NoteButton",
        "transform": { "type": "Engine.UI.RectTransform", "sizeDelta": [96, 96] },
        "components": [
          { "type": "Engine.UI.Image", "color": "#FF0000" },
          { "type": "Engine.Tests.Assets.TemplateTests+GlowLink", "glow": { "ref": "NoteButton/Glow" }, "presses": 2 },
        ],
        "children": [
          { "name": "Glow", "active": false, "transform": { "type": "Engine.UI.RectTransform" },
            "components": [ { "type": "Engine.Tests.Support.Recorder", "Tag": "glow" } ] }
        ]
      }
    }
    """;

    readonly EngineHost host;

    public TemplateTests()
    {
        host = TestEngine.Create();
        Recorder.Calls.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The JSON finds this class by its full reflection name, with a plus sign before the nested
    /// name, and sets its fields by their names. Renaming or moving the class or a field means
    /// changing NoteButton too.
    /// </summary>
    public sealed class GlowLink : Behaviour
    {
        public GameObject? glow;
        public int presses;
    }

    static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Instantiating_twice_gives_two_independent_trees_each_linked_within_itself()
    {
        var template = Template.Parse("Prefabs/NoteButton.prefab", Utf8(NoteButton));
        var lane = new GameObject("Lane", typeof(RectTransform));

        var a = template.Instantiate(lane.transform);
        var b = template.Instantiate(lane.transform);

        Assert.NotSame(a, b);
        Assert.Equal([a.transform, b.transform], lane.transform.Children);
        Assert.All(new[] { a, b }, go =>
        {
            Assert.Equal("NoteButton", go.name);
            Assert.Equal(new Vector2(96, 96), ((RectTransform)go.transform).sizeDelta);
            Assert.Equal(Color.red, go.GetComponent<Image>()!.color);
            var link = go.GetComponent<GlowLink>()!;
            // The reference is written as a path in the template, yet each copy must point at the
            // Glow in its own tree, not at the other copy's.
            Assert.Same(go.transform.Find("Glow")!.gameObject, link.glow);
            Assert.Equal(2, link.presses);
            Assert.False(link.glow!.activeSelf);
        });
        Assert.NotSame(a.transform.Find("Glow"), b.transform.Find("Glow"));

        // Change all three kinds of state on the first copy only: a component's colour, a plain
        // field and a child's active flag. The second copy must keep the template's values.
        a.GetComponent<Image>()!.color = Color.blue;
        a.GetComponent<GlowLink>()!.presses = 9;
        a.transform.Find("Glow")!.gameObject.SetActive(true);
        Assert.Equal(Color.red, b.GetComponent<Image>()!.color);
        Assert.Equal(2, b.GetComponent<GlowLink>()!.presses);
        Assert.False(b.transform.Find("Glow")!.gameObject.activeSelf);
        // Glow starts inactive, so instantiating wakes neither recorder. The single Awake and
        // OnEnable pair comes from activating the first copy's child.
        Assert.Equal(["glow:Awake", "glow:OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void Without_a_parent_the_copy_is_a_root_of_the_active_scene_and_a_bom_is_allowed()
    {
        // These three bytes are the UTF-8 byte order mark, which Parse must skip before it reads
        // the JSON.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Utf8(NoteButton)).ToArray();
        var template = Template.Parse("Prefabs/NoteButton.prefab", bytes);

        var go = template.Instantiate();

        Assert.Null(go.transform.parent);
        Assert.Same(host.World.ActiveScene, go.Scene);
        Assert.Equal("NoteButton", template.fileName);
        Assert.Equal("Prefabs/NoteButton.prefab", template.name);
    }

    public static TheoryData<string, byte[], string> BadTemplates => new()
    {
        { "a scene", Utf8("""{ "name": "S", "objects": [ { "name": "A" } ] }"""), "is a scene (\"objects\"), not a template" },
        { "a scene with an object too", Utf8("""{ "objects": [ { "name": "A" } ], "object": { "name": "B" } }"""), "is a scene" },
        { "neither", Utf8("""{ "name": "X" }"""), "top level: expected \"objects\" (a scene) or \"object\" (a template)" },
        { "cut short", Utf8(NoteButton[..120]), "line 5, byte 11: malformed JSON" },
        { "nameless object", Utf8("""{ "object": { "components": [] } }"""), "object: a scene object needs a \"name\" string" },
        { "bad child", Utf8("""{ "object": { "name": "R", "children": [ { "name": 3 } ] } }"""), "object 'R'.children[0]: a scene object needs" },
        { "not UTF-8", [(byte)'{', 0xC3, 0x28, (byte)'}'], "is not UTF-8 text" },
        { "empty", [], "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_fails_with_the_asset_name_and_the_place(string label, byte[] bytes, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => Template.Parse("Prefabs/Bad.prefab", bytes));
        Assert.Equal("Prefabs/Bad.prefab", e.Asset);
        Assert.True(e.Problem.Contains(problem), $"{label}: \"{e.Problem}\" does not mention \"{problem}\"");
    }

    [Fact]
    public void An_unknown_component_type_fails_when_building_and_names_the_asset()
    {
        // Parse stands outside the Throws check because it must accept the unknown type; only
        // building the tree looks the type up, here on a child.
        var template = Template.Parse("Prefabs/Odd.prefab", Utf8("""{ "object": { "name": "Odd", "children": [ { "name": "C", "components": [ { "type": "NoSuchThing" } ] } ] } }"""));
        var e = Assert.Throws<SceneFileException>(() => template.Instantiate());

        Assert.Equal("Prefabs/Odd.prefab", e.Origin);
        Assert.Contains("unknown component type 'NoSuchThing'", e.Message);
    }
}
