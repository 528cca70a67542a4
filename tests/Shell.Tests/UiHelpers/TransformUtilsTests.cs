/*
 * Checks the transform, rectangle, graphic and component helpers by calling them on real engine
 * objects and reading the properties back. Plain transforms come from PlacedTransform, canvas
 * elements from the ui rig, and the clone tests share the tree that ThreeSiblings builds. The
 * setter theories take a name from their data row and look up a pair of delegates in a static
 * dictionary, one to write and one to read, so a single test body serves a whole family of
 * setters. Starting values are chosen to differ from the expected ones, so that a helper that does
 * nothing or writes to the wrong place fails.
 */
using Engine;
using Engine.UI;

namespace Shell.Tests.UiHelpers;

/// <summary>The transform, rectangle and graphic helpers on a headless canvas.</summary>
[Collection("shell")]
public sealed class TransformUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// rig, including those that only use plain game objects.
    /// </summary>
    readonly UiRig ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Compares to four decimal places, since world positions and scales go through float
    /// arithmetic.
    /// </summary>
    static void AssertVector(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
        Assert.Equal(expected.z, actual.z, 4);
    }

    /// <summary>A plain transform at local (1, 2, 3) with local scale (1, 2, 3), under a parent at
    /// (10, 20, 30) scaled by 2, so that its world position (12, 24, 36) differs from its local one.</summary>
    static Transform PlacedTransform()
    {
        var parent = new GameObject("Parent").transform;
        parent.localPosition = new Vector3(10, 20, 30);
        parent.localScale = new Vector3(2, 2, 2);
        var t = new GameObject("Target").transform;
        t.SetParent(parent, worldPositionStays: false);
        // With no rotation, a world coordinate is the parent's position plus twice the local one:
        // 10 + 2·1 = 12, 20 + 2·2 = 24, 30 + 2·3 = 36.
        t.localPosition = new Vector3(1, 2, 3);
        t.localScale = new Vector3(1, 2, 3);
        return t;
    }

    // ---- Vector setters ----------------------------------------------------------------------------

    static readonly Dictionary<string, (Action<Transform, float> Set, Func<Transform, Vector3> Read)> axisSetters = new()
    {
        ["SetLocalPositionX"] = ((t, v) => t.SetLocalPositionX(v), t => t.localPosition),
        ["SetLocalPositionY"] = ((t, v) => t.SetLocalPositionY(v), t => t.localPosition),
        ["SetLocalPositionZ"] = ((t, v) => t.SetLocalPositionZ(v), t => t.localPosition),
        ["SetPositionX"] = ((t, v) => t.SetPositionX(v), t => t.position),
        ["SetPositionY"] = ((t, v) => t.SetPositionY(v), t => t.position),
        ["SetPositionZ"] = ((t, v) => t.SetPositionZ(v), t => t.position),
        ["SetLocalScaleX"] = ((t, v) => t.SetLocalScaleX(v), t => t.localScale),
        ["SetLocalScaleY"] = ((t, v) => t.SetLocalScaleY(v), t => t.localScale),
        ["SetLocalScaleZ"] = ((t, v) => t.SetLocalScaleZ(v), t => t.localScale),
    };

    /// <summary>
    /// Each row gives the whole vector expected after writing 5 to one axis. The other two numbers
    /// are the starting ones in the space that is read: 1, 2, 3 for local position and scale, 12,
    /// 24, 36 for world position. As 5 is in neither set, a write to the wrong axis shows.
    /// </summary>
    [Theory]
    [InlineData("SetLocalPositionX", 5, 2, 3)]
    [InlineData("SetLocalPositionY", 1, 5, 3)]
    [InlineData("SetLocalPositionZ", 1, 2, 5)]
    [InlineData("SetPositionX", 5, 24, 36)]
    [InlineData("SetPositionY", 12, 5, 36)]
    [InlineData("SetPositionZ", 12, 24, 5)]
    [InlineData("SetLocalScaleX", 5, 2, 3)]
    [InlineData("SetLocalScaleY", 1, 5, 3)]
    [InlineData("SetLocalScaleZ", 1, 2, 5)]
    public void A_one_axis_setter_replaces_that_component_only(string setter, float x, float y, float z)
    {
        var t = PlacedTransform();
        // The name in the data row must be a key of the dictionary, or the indexer throws before
        // anything is tested.
        var (set, read) = axisSetters[setter];
        set(t, 5);
        AssertVector(new Vector3(x, y, z), read(t));
    }

    [Fact]
    public void SetPosition_places_in_world_space_and_SetLocalPosition_relative_to_the_parent()
    {
        var t = PlacedTransform();
        // Going back through the parent gives (14 − 10) / 2 = 2, (26 − 20) / 2 = 3 and (38 − 30) /
        // 2 = 4 as the local position.
        t.SetPosition(new Vector3(14, 26, 38));
        AssertVector(new Vector3(2, 3, 4), t.localPosition);
        // A local position of zero puts the target exactly on its parent, so the world position
        // read next is the parent's own.
        t.SetLocalPosition(new Vector3(0, 0, 0));
        AssertVector(new Vector3(10, 20, 30), t.position);
    }

    [Theory]
    [InlineData("SetLocalPosition")]
    [InlineData("SetPosition")]
    [InlineData("SetLocalScale")]
    public void The_vector_and_component_forms_of_a_transform_setter_agree(string setter)
    {
        // Each form gets its own target, so the second cannot pass on a value left by the first.
        var byVector = PlacedTransform();
        var byComponents = PlacedTransform();
        var wanted = new Vector3(7, -8, 9);
        Func<Transform, Vector3> read;
        switch (setter)
        {
            case "SetLocalPosition":
                byVector.SetLocalPosition(wanted); byComponents.SetLocalPosition(7, -8, 9); read = t => t.localPosition; break;
            case "SetPosition":
                byVector.SetPosition(wanted); byComponents.SetPosition(7, -8, 9); read = t => t.position; break;
            // SetLocalScale is handled here. A further setter needs its own case above, or its row
            // would test the scale again.
            default:
                byVector.SetLocalScale(wanted); byComponents.SetLocalScale(7, -8, 9); read = t => t.localScale; break;
        }
        // Both results are compared with the wanted vector and not with each other, so two forms
        // that are wrong in the same way still fail.
        AssertVector(wanted, read(byVector));
        AssertVector(wanted, read(byComponents));
    }

    /// <summary>
    /// The values written are fixed inside the delegates, 5 for a single axis and (5, 6) for a
    /// whole vector, and must match the data rows of the test below.
    /// </summary>
    static readonly Dictionary<string, (Action<RectTransform> Set, Func<RectTransform, Vector2> Read)> rectSetters = new()
    {
        ["SetAnchoredPositionX"] = (r => r.SetAnchoredPositionX(5), r => r.anchoredPosition),
        ["SetAnchoredPositionY"] = (r => r.SetAnchoredPositionY(5), r => r.anchoredPosition),
        ["SetAnchoredPosition(vector)"] = (r => r.SetAnchoredPosition(new Vector2(5, 6)), r => r.anchoredPosition),
        ["SetAnchoredPosition(x, y)"] = (r => r.SetAnchoredPosition(5, 6), r => r.anchoredPosition),
        ["SetSizeDeltaX"] = (r => r.SetSizeDeltaX(5), r => r.sizeDelta),
        ["SetSizeDeltaY"] = (r => r.SetSizeDeltaY(5), r => r.sizeDelta),
        ["SetSizeDelta(vector)"] = (r => r.SetSizeDelta(new Vector2(5, 6)), r => r.sizeDelta),
        ["SetSizeDelta(x, y)"] = (r => r.SetSizeDelta(5, 6), r => r.sizeDelta),
    };

    [Theory]
    [InlineData("SetAnchoredPositionX", 5, 2)]
    [InlineData("SetAnchoredPositionY", 1, 5)]
    [InlineData("SetAnchoredPosition(vector)", 5, 6)]
    [InlineData("SetAnchoredPosition(x, y)", 5, 6)]
    [InlineData("SetSizeDeltaX", 5, 2)]
    [InlineData("SetSizeDeltaY", 1, 5)]
    [InlineData("SetSizeDelta(vector)", 5, 6)]
    [InlineData("SetSizeDelta(x, y)", 5, 6)]
    public void Rectangle_setters_write_the_anchored_position_and_size_delta(string setter, float x, float y)
    {
        var r = ui.Add("Element");
        // Both properties start at the same (1, 2), so a single expected value serves for
        // whichever one the setter must not touch. It also supplies the unchanged axis in the
        // rows: SetSizeDeltaX gives (5, 2).
        r.anchoredPosition = new Vector2(1, 2);
        r.sizeDelta = new Vector2(1, 2);
        var (set, read) = rectSetters[setter];
        set(r);
        Assert.Equal(new Vector2(x, y), read(r));
        // The other rectangle value is left alone.
        Assert.Equal(new Vector2(1, 2), setter.StartsWith("SetSizeDelta") ? r.anchoredPosition : r.sizeDelta);
    }

    [Fact]
    public void SetAlpha_changes_the_opacity_and_keeps_the_colour()
    {
        var image = ui.Add("Image", null, typeof(Image)).GetComponent<Image>()!;
        // The three colour channels differ from one another, so a channel that was swapped or
        // overwritten would show in the comparison.
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.color);
    }

    // ---- Active flag and order ----------------------------------------------------------------------

    /// <summary>Records the enable and disable steps of its object.</summary>
    public sealed class LifecycleLog : Behaviour
    {
        /// <summary>
        /// Filled by the two overrides below in the order the engine calls them; Logged empties it
        /// before a test acts.
        /// </summary>
        public readonly List<string> Steps = new();
        protected override void OnEnable() => Steps.Add("enable");
        protected override void OnDisable() => Steps.Add("disable");
    }

    static LifecycleLog Logged(bool active)
    {
        var log = new GameObject("Logged", typeof(LifecycleLog)).GetComponent<LifecycleLog>()!;
        log.gameObject.SetActive(active);
        // Drops the steps run by creating the object and setting its first flag, so the list then
        // holds only what the tested helper causes.
        log.Steps.Clear();
        return log;
    }

    /// <summary>
    /// Rows with equal flags expect an empty list. The other two expect exactly one step, which
    /// also rules out a helper that toggles the object more than once.
    /// </summary>
    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, false, "")]
    [InlineData(true, false, "disable")]
    [InlineData(false, true, "enable")]
    public void SetActive_changes_the_own_flag_and_the_same_value_runs_no_step(bool before, bool value, string steps)
    {
        var log = Logged(before);
        log.transform.SetActive(value);
        Assert.Equal(value, log.gameObject.activeSelf);
        Assert.Equal(steps, string.Join(",", log.Steps));
    }

    [Fact]
    public void GetActive_reads_the_own_flag_not_the_parents()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        // Confirms the set-up: the child is inactive in the hierarchy through its parent alone, so
        // the next line can tell its own flag from the effective state.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.transform.GetActive());
        child.SetActive(false);
        Assert.False(child.transform.GetActive());
    }

    /// <summary>
    /// An object that is already off has nothing to disable, so switching it off and on again runs
    /// only the enable step.
    /// </summary>
    [Theory]
    [InlineData(true, "disable,enable")]
    [InlineData(false, "enable")]
    public void Reactive_runs_the_disable_and_enable_steps_and_leaves_the_object_active(bool before, string steps)
    {
        var log = Logged(before);
        log.transform.Reactive();
        Assert.True(log.gameObject.activeSelf);
        Assert.Equal(steps, string.Join(",", log.Steps));
    }

    /// <summary>
    /// Lists the names in sibling order, which the ordering and cloning tests compare as a whole.
    /// </summary>
    static List<string> ChildNames(Transform parent) => parent.Children.Select(c => c.name).ToList();

    [Fact]
    public void SetMaxSiblingIndex_moves_the_element_above_its_siblings()
    {
        var panel = ui.Add("Panel");
        var a = ui.Add("A", panel);
        ui.Add("B", panel);
        ui.Add("C", panel);
        // A starts at index 0 and goes to the end, while B and C each move down one place and keep
        // their order.
        a.SetMaxSiblingIndex();
        Assert.Equal(["B", "C", "A"], ChildNames(panel));
    }

    // ---- Fitting -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(200, 100, 400, 400, 4)]   // the height decides: 400 / 100
    [InlineData(200, 100, 800, 100, 4)]   // the width decides: 800 / 200
    [InlineData(400, 200, 100, 100, 0.5)] // shrinking works the same way
    [InlineData(100, 100, 100, 100, 1)]
    public void ScaleTo_covers_the_area_with_a_uniform_scale_and_z_one(float w, float h, float width, float height, float scale)
    {
        var r = ui.Add("Picture");
        r.sizeDelta = new Vector2(w, h);
        // Starting at 3 on each axis shows that ScaleTo replaces the old scale: multiplying would
        // give 12 where 4 is expected, and z would stay at 3.
        r.localScale = new Vector3(3, 3, 3);
        r.ScaleTo(width, height);
        // The scale is the larger of width / w and height / h. For 200 × 100 in 400 × 400 the
        // ratios are 2 and 4; taking 4 gives 800 × 400, which fills the height and overflows the
        // width.
        AssertVector(new Vector3(scale, scale, 1), r.localScale);
    }

    [Fact]
    public void LayoutExpand_makes_the_element_fill_its_parent_at_scale_one()
    {
        var panel = ui.AddAt("Panel", 100, 200, 300, 150);
        var r = ui.AddAt("Element", 10, 20, 40, 30, panel);
        // With this scale and an offset position and size, the element differs from the expected
        // result in each respect checked below.
        r.localScale = new Vector3(2, 2, 2);

        r.LayoutExpand();

        AssertVector(Vector3.one, r.localScale);
        // Anchors on the parent's opposite corners, together with zero offsets, make the rectangle
        // equal to the parent's, whatever size the parent has.
        Assert.Equal((Vector2.zero, Vector2.one), (r.anchorMin, r.anchorMax));
        Assert.Equal((Vector2.zero, Vector2.zero), (r.offsetMin, r.offsetMax));
        Assert.Equal(panel.ScreenRect, r.ScreenRect);
    }

    // ---- Cloning -----------------------------------------------------------------------------------

    /// <summary>A scaled panel with the children A, B (an image with a label) and C; returns B.</summary>
    RectTransform ThreeSiblings(out RectTransform panel)
    {
        panel = ui.AddAt("Panel", 50, 60, 600, 800);
        // The panel is scaled so that a copy attached with its world scale kept would be noticed:
        // the panel alone would turn B's x scale of 2 into 2 / 0.5 = 4.
        panel.localScale = new Vector3(0.5f, 0.5f, 1);
        ui.Add("A", panel);
        var b = ui.AddAt("B", 30, 50, 120, 40, panel, typeof(Image));
        b.localScale = new Vector3(2, 1.5f, 1);
        b.GetComponent<Image>()!.color = Color.red;
        ui.Add("Label", b, typeof(Text)).GetComponent<Text>()!.text = "hello";
        // C is added last, so B has a sibling after it and a copy put at the end can be told from
        // one put right behind B.
        ui.Add("C", panel);
        return b;
    }

    [Fact]
    public void Clone_of_the_second_of_three_siblings_becomes_the_third_and_pushes_the_former_third_to_fourth()
    {
        var b = ThreeSiblings(out var panel);
        // Fetched before cloning, so the index read at the end belongs to the same object, which
        // moves from 2 to 3.
        var c = panel.Find("C")!;

        var copy = b.Clone("B2");

        Assert.NotSame(b, copy);
        Assert.Same(panel, copy.parent);
        Assert.Equal(["A", "B", "B2", "C"], ChildNames(panel));
        // B is at index 1, so its copy belongs at 1 + 1 = 2.
        Assert.Equal(2, copy.GetSiblingIndex());
        Assert.Equal(3, c.GetSiblingIndex());
    }

    [Fact]
    public void Clone_copies_the_components_children_and_placement_of_the_original()
    {
        var b = ThreeSiblings(out _);

        var copy = b.Clone("B2");

        Assert.Equal("B2", copy.name);
        Assert.Equal(b.localScale, copy.localScale);
        Assert.Equal(b.sizeDelta, copy.sizeDelta);
        Assert.Equal(b.anchoredPosition, copy.anchoredPosition);
        // The local values match and the parent is the same, so the copy must lie exactly over the
        // original on the screen.
        Assert.Equal(b.ScreenRect, copy.ScreenRect);
        Assert.Equal(Color.red, copy.GetComponent<Image>()!.color);
        var label = copy.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal("hello", label.text);
        // The copy has a label component of its own: the child was duplicated, not shared with the
        // original.
        Assert.NotSame(b.Find("Label")!.GetComponent<Text>(), label);
    }

    [Fact]
    public void Clone_without_a_name_keeps_the_name_the_engine_gives_a_copy()
    {
        var b = ThreeSiblings(out _);
        // The expected name comes from the engine's own copy of the same object, so the test holds
        // whatever naming rule the engine follows.
        string engineName = EngineObject.Instantiate(b.gameObject).name;
        Assert.Equal(engineName, b.Clone().name);
    }

    [Fact]
    public void Clone_of_an_element_without_a_parent_stays_at_the_top_of_the_scene()
    {
        // Made directly and not through the rig, so that it has no parent. Passing RectTransform
        // as a component type is what lets the cast succeed.
        var lone = (RectTransform)new GameObject("Lone", typeof(RectTransform)).transform;
        lone.sizeDelta = new Vector2(70, 80);
        var copy = lone.Clone("LoneCopy");
        Assert.Null(copy.parent);
        // The index is compared relative to the original, because other objects may also stand at
        // the top of the scene.
        Assert.Equal(lone.GetSiblingIndex() + 1, copy.GetSiblingIndex());
        Assert.Equal(new Vector2(70, 80), copy.sizeDelta);
    }

    // ---- Finding -----------------------------------------------------------------------------------

    [Fact]
    public void FindComponent_looks_on_the_own_object_without_a_path_and_on_the_named_descendant_with_one()
    {
        var root = ui.Add("Root", null, typeof(CanvasGroup));
        var panel = ui.Add("Panel", root, typeof(Image));
        var button = ui.Add("Button", panel, typeof(Image), typeof(Button));
        var list = ui.Add("List", panel, typeof(ScrollRect));
        // Switched off so that the last lookup below shows that a path also reaches inactive
        // objects.
        list.gameObject.SetActive(false);

        Assert.Same(root.GetComponent<CanvasGroup>(), root.FindComponent<CanvasGroup>());
        // An empty path acts like no path at all: the search stays on the object itself.
        Assert.Same(root.GetComponent<CanvasGroup>(), root.FindComponent<CanvasGroup>(""));
        Assert.Same(root, root.FindComponent<RectTransform>());
        Assert.Same(panel.GetComponent<Image>(), root.FindComponent<Image>("Panel"));
        Assert.Same(button.GetComponent<Button>(), root.FindComponent<Button>("Panel/Button"));
        // Asking for the base type Transform finds the element's RectTransform, so a lookup also
        // accepts derived kinds.
        Assert.Same(button, root.FindComponent<Transform>("Panel/Button"));
        Assert.Same(list.GetComponent<ScrollRect>(), root.FindComponent<ScrollRect>("Panel/List")); // inactive ones too
    }

    [Fact]
    public void FindComponent_gives_null_when_the_object_lacks_the_kind()
    {
        var root = ui.Add("Root");
        ui.Add("Panel", root, typeof(Image));
        // The child Panel does have an Image, so null here shows that a lookup without a path does
        // not go down into the children.
        Assert.Null(root.FindComponent<Image>());
        Assert.Null(root.FindComponent<Text>("Panel"));
    }

    /// <summary>
    /// A path that leads nowhere throws, unlike an object that merely lacks the component, which
    /// gives null.
    /// </summary>
    [Fact]
    public void FindComponent_with_a_path_that_names_no_descendant_says_which_path_and_where()
    {
        var root = ui.Add("Root");
        ui.Add("Panel", root);
        // The first part of the path exists and only the second is missing, yet the message must
        // hold the whole path, along with the quoted name of the object where the search began.
        var e = Assert.Throws<ArgumentException>(() => root.FindComponent<Image>("Panel/Missing"));
        Assert.Contains("Panel/Missing", e.Message);
        Assert.Contains("'Root'", e.Message);
    }
}
