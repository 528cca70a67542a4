/*
 * Checks where a RectTransform ends up on a 720x1280 logical screen with y pointing down, mostly
 * through its ScreenRect. Each test builds a UIScene of its own, sets layout values on one or two
 * elements, and compares the result with a rectangle worked out by hand. The last test takes a
 * different route: it loads the tree from scene text, then checks placement, component fields and
 * an object reference. The shared collection name keeps xUnit from running these tests in parallel
 * with others of that collection.
 */
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Rectangle placement: anchors, pivots, offsets, and what follows a change of the parent.</summary>
[Collection("engine")]
public class RectTransformTests
{
    /// <summary>
    /// Compares the four numbers one by one, because float layout arithmetic rarely gives exact
    /// equality. A difference equal to the tolerance still passes.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual, float tolerance = 0.001f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A root canvas takes its rectangle from the screen, so values written to its own size and
    /// position must have no effect on the result.
    /// </summary>
    [Fact]
    public void TheRootCanvasCoversTheLogicalScreenWhateverItsOwnValues()
    {
        using var ui = new UIScene();
        ui.RootRect.sizeDelta = new Vector2(5, 5);
        ui.RootRect.anchoredPosition = new Vector2(300, 300);

        AssertRect(new Rect(0, 0, 720, 1280), ui.RootRect.ScreenRect);
        Assert.Equal(new Vector3(360, 640, 0), ui.RootRect.position); // the pivot, in screen pixels
    }

    /// <summary>
    /// With point anchors, the pivot lands at anchor times parent size plus anchoredPosition.
    /// Bottom-right case: 720 - 10 = 710 is the right edge, less 200 gives x = 510. With stretched
    /// anchors, sizeDelta is added to the anchor span: 720 - 40 = 680 wide, centred on 360, so x =
    /// 20.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rectangle in a 720x1280 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 200, 100, 270, 610, 200, 100)] // centred point anchor
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 200, 100, 10, 20, 200, 100)]              // top-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 200, 100, 510, 1160, 200, 100)]         // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 720, 1280)]                 // stretch, no offsets
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -60, 20, 30, 680, 1220)]           // stretch, inset all round
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 50, -20, 100, 10, 50, 700, 100)]             // top bar stretched sideways
    [InlineData(0f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0, 0, 80, 80, -80, 600, 80, 80)]            // pivot on the right edge
    public void PlacementFollowsAnchorsPivotAndOffsets(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        using var ui = new UIScene();
        var rt = ui.Add("e");
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(pX, pY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sdX, sdY);

        AssertRect(new Rect(x, y, w, h), rt.ScreenRect);
        // The local rectangle must have the full resolved width, not sizeDelta: in the inset
        // stretch case that is 680, not -40.
        Assert.Equal(w, rt.rect.width, 3);
        Assert.Equal(-pX * w, rt.rect.x, 3); // the rectangle is in the element's own space, pivot at the origin
    }

    /// <summary>
    /// Offsets, size and position describe the same rectangle, so writing one has to show up in the
    /// others.
    /// </summary>
    [Fact]
    public void OffsetsAreTheCornersDistancesFromTheirAnchorsAndSettingThemKeepsTheOtherCorner()
    {
        using var ui = new UIScene();
        var rt = ui.Add("panel");
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);

        AssertRect(new Rect(10, 20, 680, 1220), rt.ScreenRect);
        // sizeDelta equals offsetMax minus offsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), rt.sizeDelta);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        rt.offsetMin = new Vector2(0, 0); // only the top-left corner moves
        // The bottom-right corner stays at (690, 1240), so moving the top-left corner to the
        // origin makes the panel 10 wider and 20 taller.
        AssertRect(new Rect(0, 0, 690, 1240), rt.ScreenRect);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    /// <summary>
    /// The panel's bottom-right corner is at (400, 300). The badge's pivot sits 5 px inside it at
    /// (395, 295), and its 50 px size puts the top-left corner at (345, 245).
    /// </summary>
    [Fact]
    public void AChildAnchoredToACornerFollowsItsParentWhenTheParentResizes()
    {
        using var ui = new UIScene();
        var panel = ui.AddAt("panel", 100, 100, 300, 200);
        var badge = ui.Add("badge", panel);
        badge.anchorMin = badge.anchorMax = Vector2.one; // the parent's bottom-right corner
        badge.pivot = Vector2.one;
        badge.sizeDelta = new Vector2(50, 50);
        badge.anchoredPosition = new Vector2(-5, -5);
        AssertRect(new Rect(345, 245, 50, 50), badge.ScreenRect);

        // The panel keeps its top-left corner and grows by 100 each way, so the badge must move by
        // 100 without any of its own values being written.
        panel.sizeDelta = new Vector2(400, 300);

        AssertRect(new Rect(445, 345, 50, 50), badge.ScreenRect);
        Assert.Equal(new Vector2(-5, -5), badge.anchoredPosition);
        // The inherited position is kept with the layout, so world positions are screen pixels.
        Assert.Equal(495, badge.position.x, 3);
        Assert.Equal(395, badge.position.y, 3);
    }

    /// <summary>
    /// The two positions agree here only because the anchor and the parent's pivot are both the
    /// centre. With another anchor they would differ by the distance between the two.
    /// </summary>
    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPosition()
    {
        using var ui = new UIScene();
        var rt = ui.Add("e");
        rt.sizeDelta = new Vector2(100, 100);
        rt.anchoredPosition = new Vector2(10, 20);
        Assert.Equal(new Vector3(10, 20, 0), rt.localPosition); // centre anchor, centred parent pivot

        rt.localPosition = new Vector3(-50, 70, 3);

        // The z of 3 has no place in the two-dimensional anchored position. The pivot is now at
        // 360 - 50 = 310 and 640 + 70 = 710, which puts the corner at (260, 660).
        Assert.Equal(new Vector2(-50, 70), rt.anchoredPosition);
        AssertRect(new Rect(260, 660, 100, 100), rt.ScreenRect);

        // Setting the world position places the pivot in screen pixels, so a centred 100 px square
        // starts at 50.
        rt.position = new Vector3(100, 100, 0);
        AssertRect(new Rect(50, 50, 100, 100), rt.ScreenRect);
    }

    /// <summary>
    /// The panel is centred on (360, 640). Doubling 100x50 about that point gives 200x100 from
    /// (260, 590), and the child at its corner doubles along with it.
    /// </summary>
    [Fact]
    public void ScaleAndRotationApplyAboutThePivotAndReachTheChildren()
    {
        using var ui = new UIScene();
        var panel = ui.Add("panel");
        panel.sizeDelta = new Vector2(100, 50);
        var child = ui.AddAt("child", 0, 0, 10, 10, panel); // at the panel's top-left corner
        panel.localScale = new Vector3(2, 2, 1);

        AssertRect(new Rect(260, 590, 200, 100), panel.ScreenRect);
        AssertRect(new Rect(260, 590, 20, 20), child.ScreenRect);

        // Scale goes back to one first, so that the next checks measure the rotation alone.
        panel.localScale = Vector3.one;
        panel.localEulerAngles = new Vector3(0, 0, 90); // a quarter turn, clockwise on a y-down screen
        // The tolerance is wider because the sine and cosine of a quarter turn are not exact in
        // floats.
        AssertRect(new Rect(335, 590, 50, 100), panel.ScreenRect, 0.01f);
        Assert.True(panel.ContainsScreenPoint(new Vector2(360, 680)));  // inside once turned
        Assert.False(panel.ContainsScreenPoint(new Vector2(400, 640))); // inside only before turning

        // The caller supplies the four-element array. The unturned top-left corner, (-50, -25)
        // from the pivot, turns to (25, -50), which is (385, 590) on screen.
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Assert.Equal(385, corners[0].x, 2); // the top-left corner went to the top right
        Assert.Equal(590, corners[0].y, 2);
    }

    [Fact]
    public void AnElementWithoutACanvasIsPlacedInTheLogicalScreen()
    {
        using var ui = new UIScene();
        // Created directly rather than through the UI helper, so it has no parent and no canvas
        // above it to supply a rectangle.
        var loose = new GameObject("loose", typeof(RectTransform));
        var rt = (RectTransform)loose.transform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(30, 40);
        rt.anchoredPosition = new Vector2(5, 6);

        AssertRect(new Rect(5, 6, 30, 40), rt.ScreenRect);
    }

    /// <summary>
    /// The ScrollRect names its content by path before that object appears in the text, so the
    /// reference can only be resolved once the children exist.
    /// </summary>
    [Fact]
    public void ASceneFileBuildsARectangleTreeByFieldName()
    {
        var scenes = new MemorySceneSource();
        scenes.Scenes["UI"] = """
            { "name": "UI", "objects": [
              { "name": "Canvas", "transform": { "type": "Engine.UI.RectTransform" },
                "components": [ { "type": "Engine.UI.Canvas", "sortingOrder": 2 } ],
                "children": [
                  { "name": "Bar", "transform": { "type": "Engine.UI.RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1],
                      "pivot": [0.5, 1], "sizeDelta": [0, 120], "anchoredPosition": [0, 0] },
                    "components": [ { "type": "Engine.UI.Image", "color": "#FF000080" } ] },
                  { "name": "List", "transform": { "type": "Engine.UI.RectTransform", "sizeDelta": [400, 400] },
                    "components": [ { "type": "Engine.UI.Image" }, { "type": "Engine.UI.RectMask2D" },
                                    { "type": "Engine.UI.ScrollRect", "content": { "ref": "Canvas/List/Content" }, "horizontal": false,
                                      "movementType": "Clamped" } ],
                    "children": [ { "name": "Content", "transform": { "type": "Engine.UI.RectTransform", "anchorMin": [0, 0],
                      "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [0, 1000] } } ] } ] } ] }
            """;
        using var host = TestEngine.Create(out _, scenes: scenes);
        host.LoadFirstScene("UI");

        var bar = (RectTransform)GameObject.Find("Canvas/Bar")!.transform;
        // Bar is anchored to the bottom edge with its pivot there too, so its top is 1280 - 120 =
        // 1160.
        AssertRect(new Rect(0, 1160, 720, 120), bar.ScreenRect);
        Assert.Equal(128 / 255f, bar.gameObject.GetComponent<Image>()!.color.a, 3);
        Assert.Equal(2, GameObject.Find("Canvas")!.GetComponent<Canvas>()!.sortingOrder);
        var list = GameObject.Find("Canvas/List")!.GetComponent<ScrollRect>()!;
        Assert.Same(GameObject.Find("Canvas/List/Content")!.transform, list.content);
        Assert.Equal(MovementType.Clamped, list.movementType);
        // Content is 1000 tall in a 400 viewport, which leaves 600 to scroll. A normalized
        // position of 1 is the far end, y = -600.
        list.verticalNormalizedPosition = 1;
        Assert.Equal(-600, list.content!.anchoredPosition.y, 3);
    }
}
