using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>What the event system finds under a point: every target graphic, front-most first.</summary>
[Collection("engine")]
public class RaycastTests
{
    static string[] NamesUnder(UIScene ui, float x, float y)
    {
        ui.Host.Step(); // the first UI step makes the run's event system
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new Vector2(x, y), hits);
        return hits.Select(h => h.gameObject.name).ToArray();
    }

    /// <summary>Back (full screen), Middle over its left half, Top a child of Middle, Side beside them.</summary>
    static UIScene Stack(out RectTransform back, out RectTransform middle, out RectTransform top)
    {
        var ui = new UIScene();
        back = ui.AddAt("Back", 0, 0, 720, 1280, null, typeof(Image));
        middle = ui.AddAt("Middle", 0, 0, 360, 1280, null, typeof(Image));
        top = ui.AddAt("Top", 100, 100, 100, 100, middle, typeof(Image));
        ui.AddAt("Side", 400, 100, 100, 100, null, typeof(Image));
        return ui;
    }

    [Fact]
    public void HitsComeFrontMostFirstInReverseDrawOrder()
    {
        using var ui = Stack(out _, out _, out _);
        Assert.Equal(["Top", "Middle", "Back"], NamesUnder(ui, 150, 150));
        Assert.Equal(["Middle", "Back"], NamesUnder(ui, 50, 50));
        Assert.Equal(["Side", "Back"], NamesUnder(ui, 450, 150));
        Assert.Equal(["Back"], NamesUnder(ui, 600, 1000));
        Assert.Empty(NamesUnder(ui, -1, 5)); // off the canvas
    }

    [Fact]
    public void MovingAnElementToTheLastSiblingPutsItInFront()
    {
        using var ui = Stack(out var back, out _, out _);
        back.SetAsLastSibling();
        Assert.Equal(["Back", "Top", "Middle"], NamesUnder(ui, 150, 150));
    }

    [Fact]
    public void NonTargetsInactiveObjectsAndDisabledGraphicsAreNotHit()
    {
        using var ui = Stack(out var back, out var middle, out var top);
        middle.gameObject.GetComponent<Image>()!.raycastTarget = false;
        Assert.Equal(["Top", "Back"], NamesUnder(ui, 150, 150));

        top.gameObject.GetComponent<Image>()!.enabled = false;
        Assert.Equal(["Back"], NamesUnder(ui, 150, 150));

        back.gameObject.SetActive(false);
        Assert.Empty(NamesUnder(ui, 150, 150));
    }

    [Fact]
    public void ATransparentGraphicStillCatchesThePointer()
    {
        using var ui = Stack(out _, out var middle, out _);
        middle.gameObject.GetComponent<Image>()!.color = Color.clear;
        Assert.Equal(["Middle", "Back"], NamesUnder(ui, 50, 50));
    }

    [Theory]
    [InlineData(true, false, new[] { "Back" })]                       // the group and all below it let the pointer through
    [InlineData(true, true, new[] { "Top", "Back" })]                 // a group below that ignores its parents blocks again
    [InlineData(false, false, new[] { "Top", "Middle", "Back" })]     // a group that blocks changes nothing
    public void CanvasGroupsDecideWhetherTheirSubtreeCatchesRaycasts(bool middlePassesThrough, bool topIgnoresParents, string[] expected)
    {
        using var ui = Stack(out _, out var middle, out var top);
        middle.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = !middlePassesThrough;
        if (topIgnoresParents) top.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        Assert.Equal(expected, NamesUnder(ui, 150, 150));
    }

    [Fact]
    public void AMaskHidesTheHitsOfItsChildrenOutsideIt()
    {
        using var ui = new UIScene();
        var viewport = ui.AddAt("Viewport", 100, 100, 200, 200, null, typeof(RectMask2D));
        ui.AddAt("Item", 0, 150, 200, 200, viewport, typeof(Image)); // half inside, half below the viewport

        Assert.Equal(["Item"], NamesUnder(ui, 150, 280));
        Assert.Empty(NamesUnder(ui, 150, 320));
    }

    [Fact]
    public void RootCanvasesAreHitInSortingOrderThenHierarchyOrder()
    {
        using var ui = new UIScene();
        ui.AddAt("InFirst", 0, 0, 100, 100, null, typeof(Image));
        var second = new GameObject("Second", typeof(RectTransform), typeof(Canvas));
        ui.AddAt("InSecond", 0, 0, 100, 100, second.transform, typeof(Image));
        Assert.Equal(["InSecond", "InFirst"], NamesUnder(ui, 50, 50)); // later in the hierarchy, in front

        ui.Canvas.sortingOrder = 5;
        Assert.Equal(["InFirst", "InSecond"], NamesUnder(ui, 50, 50));

        // Objects kept across scene loads come after the active scene's, as the renderer draws them.
        ui.Canvas.sortingOrder = 0;
        EngineObject.DontDestroyOnLoad(ui.Canvas.gameObject);
        Assert.Equal(["InFirst", "InSecond"], NamesUnder(ui, 50, 50));
    }

    [Fact]
    public void ARotatedElementIsHitWhereItIsDrawn()
    {
        using var ui = new UIScene();
        var bar = ui.Add("Bar", null, typeof(Image));
        bar.sizeDelta = new Vector2(400, 20);
        bar.localEulerAngles = new Vector3(0, 0, 90); // now 20 wide and 400 tall about the centre

        Assert.Equal(["Bar"], NamesUnder(ui, 360, 800));
        Assert.Empty(NamesUnder(ui, 500, 640));
    }
}
