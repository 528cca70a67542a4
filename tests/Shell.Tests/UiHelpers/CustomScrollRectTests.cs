using Engine;
using Engine.UI;
using Direction = Shell.CustomScrollRect.Direction;

namespace Shell.Tests.UiHelpers;

/// <summary>Nested scroll views driven by real pointer drags and wheel steps through the event system.</summary>
[Collection("shell")]
public sealed class CustomScrollRectTests : IDisposable
{
    readonly UiRig ui = new();
    readonly RectTransform root;

    public CustomScrollRectTests()
    {
        // Views are built under a switched-off root, so their scroll flags are set before they wake.
        root = ui.AddAt("Root", 0, 0, 720, 1280);
        root.gameObject.SetActive(false);
    }

    public void Dispose() => ui.Dispose();

    void WakeUp()
    {
        root.gameObject.SetActive(true);
        ui.Host.Step();
    }

    /// <summary>A masked view of kind <typeparamref name="T"/> at (x, y, w, h) in its parent with a
    /// content of <paramref name="contentW"/> × <paramref name="contentH"/> at its top-left corner.</summary>
    T View<T>(string name, float x, float y, float w, float h, Transform parent, bool horizontal, bool vertical,
        float contentW, float contentH, out RectTransform content) where T : ScrollRect
    {
        var viewRect = ui.AddAt(name, x, y, w, h, parent, typeof(Image), typeof(RectMask2D), typeof(T));
        content = ui.AddAt(name + "Content", 0, 0, contentW, contentH, viewRect);
        var view = viewRect.GetComponent<T>()!;
        view.content = content;
        view.horizontal = horizontal;
        view.vertical = vertical;
        return view;
    }

    /// <summary>Screen-wide outer view with the inner view filling the left part of its content.</summary>
    (CustomScrollRect Outer, RectTransform OuterContent, CustomScrollRect Inner, RectTransform InnerContent) Nested(bool outerHorizontal, bool innerHorizontal)
    {
        var outer = View<CustomScrollRect>("Outer", 0, 0, 720, 1280, root, outerHorizontal, !outerHorizontal, 1440, 2560, out var outerContent);
        var inner = View<CustomScrollRect>("Inner", 0, 0, 720, 1280, outerContent, innerHorizontal, !innerHorizontal, 1440, 4000, out var innerContent);
        WakeUp();
        return (outer, outerContent, inner, innerContent);
    }

    /// <summary>Presses at (400, 600) and moves by (dx, dy) per frame for three frames, still held.</summary>
    void DragBy(float dx, float dy) =>
        ui.Gesture(new Vector2(400, 600), new Vector2(400 + dx * 3, 600 + dy * 3), moveFrames: 3, release: false);

    void Release() => ui.Frame(ui.Backend.HeadlessInput.PointerPosition.x, ui.Backend.HeadlessInput.PointerPosition.y, false);

    // ---- Set-up ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, false, Direction.Horizontal)]
    [InlineData(false, true, Direction.Vertical)]
    [InlineData(true, true, Direction.Horizontal)] // both ways counts as horizontal
    public void The_own_direction_comes_from_the_scroll_flags_when_the_view_wakes(bool horizontal, bool vertical, Direction expected)
    {
        var view = View<CustomScrollRect>("View", 0, 0, 720, 1280, root, horizontal, vertical, 1440, 2560, out _);
        WakeUp();
        Assert.Equal(expected, view.m_Direction);
        Assert.Equal(Direction.Horizontal, view.m_BeginDragDirection);

        view.horizontal = !horizontal;
        view.vertical = !vertical;
        Assert.Equal(expected, view.m_Direction);
    }

    [Fact]
    public void The_enclosing_view_is_the_nearest_active_custom_view_above_found_once()
    {
        var top = View<CustomScrollRect>("Top", 0, 0, 720, 1280, root, true, false, 1440, 1280, out var topContent);
        var off = View<CustomScrollRect>("Off", 0, 0, 720, 1280, topContent, false, true, 720, 2560, out var offContent);
        off.enabled = false;
        View<ScrollRect>("Plain", 0, 0, 720, 1280, offContent, true, false, 1440, 1280, out var plainContent);
        var inner = View<CustomScrollRect>("Inner", 0, 0, 720, 1280, plainContent, false, true, 720, 2560, out _);
        var elsewhere = View<CustomScrollRect>("Elsewhere", 0, 0, 720, 1280, root, false, true, 720, 2560, out _);
        WakeUp();

        Assert.Null(top.m_Parent);
        Assert.Same(top, off.m_Parent);
        // A plain view and a switched-off custom one in between are passed over.
        Assert.Same(top, inner.m_Parent);

        inner.transform.SetParent(elsewhere.content, worldPositionStays: false);
        Assert.Same(top, inner.m_Parent);
    }

    // ---- Drags -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(-60f, -20f, true, Direction.Horizontal)]  // mostly sideways: the pages move
    [InlineData(-20f, -60f, false, Direction.Vertical)]   // mostly up: the list moves
    [InlineData(-30f, -30f, false, Direction.Vertical)]   // exactly diagonal counts as up and down
    [InlineData(-30f, 30f, false, Direction.Vertical)]
    public void A_vertical_list_in_horizontal_pages_hands_sideways_drags_to_the_pages(float dx, float dy, bool pagesMove, Direction decided)
    {
        var (pages, pagesContent, list, listContent) = Nested(outerHorizontal: true, innerHorizontal: false);

        DragBy(dx, dy);

        Assert.Equal(decided, list.m_BeginDragDirection);
        Assert.Equal(pagesMove, pages.isDragging);
        Assert.Equal(!pagesMove, list.isDragging);
        Assert.Equal(pagesMove, pagesContent.anchoredPosition.x < 0);
        Assert.Equal(0, pagesContent.anchoredPosition.y);
        Assert.Equal(!pagesMove, listContent.anchoredPosition.y != 0);
        Assert.Equal(0, listContent.anchoredPosition.x);

        Release(); // the end of the drag goes where its beginning went
        Assert.False(pages.isDragging);
        Assert.False(list.isDragging);
    }

    [Fact]
    public void A_drag_travels_up_until_it_meets_a_view_of_its_direction()
    {
        var outer = View<CustomScrollRect>("Outer", 0, 0, 720, 1280, root, false, true, 720, 2560, out var outerContent);
        var middle = View<CustomScrollRect>("Middle", 0, 0, 720, 1280, outerContent, true, false, 1440, 1280, out var middleContent);
        var inner = View<CustomScrollRect>("Inner", 0, 0, 720, 1280, middleContent, true, false, 1440, 1280, out var innerContent);
        WakeUp();

        DragBy(-5, -40);

        Assert.True(outer.isDragging);
        Assert.False(middle.isDragging);
        Assert.False(inner.isDragging);
        Assert.True(outerContent.anchoredPosition.y < 0);
        Assert.Equal((0f, 0f), (middleContent.anchoredPosition.x, innerContent.anchoredPosition.x));
    }

    // ---- Scroll wheel --------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, true)]  // a nested vertical view hands the wheel to the enclosing one before its first drag
    [InlineData(true, false)]  // a nested horizontal one handles it itself
    public void Before_the_first_drag_the_wheel_follows_the_horizontal_start_direction(bool innerHorizontal, bool outerScrolls)
    {
        var (_, outerContent, _, innerContent) = Nested(outerHorizontal: !innerHorizontal, innerHorizontal);

        ui.Scroll(400, 600, new Vector2(0, -1));

        Assert.Equal(outerScrolls, outerContent.anchoredPosition != Vector2.zero);
        Assert.Equal(!outerScrolls, innerContent.anchoredPosition != Vector2.zero);
    }

    [Fact]
    public void After_a_drag_the_wheel_follows_the_direction_of_that_drag()
    {
        var (_, pagesContent, list, listContent) = Nested(outerHorizontal: true, innerHorizontal: false);
        list.inertia = false;

        DragBy(0, -20); // up and down: the list takes it
        Release();
        float listAfterDrag = listContent.anchoredPosition.y;
        ui.Scroll(400, 600, new Vector2(0, -1));
        Assert.Equal(listAfterDrag - 40, listContent.anchoredPosition.y, 3);
        Assert.Equal(Vector2.zero, pagesContent.anchoredPosition);

        DragBy(-20, 0); // sideways: the pages take it, and the wheel goes with them
        Release();
        float pagesAfterDrag = pagesContent.anchoredPosition.x;
        ui.Scroll(400, 600, new Vector2(0, -1));
        Assert.True(pagesContent.anchoredPosition.x < pagesAfterDrag - 1, $"the pages did not scroll: {pagesContent.anchoredPosition}");
    }

    // ---- Without an enclosing view -------------------------------------------------------------------

    [Fact]
    public void Without_an_enclosing_view_it_moves_exactly_like_a_plain_view_and_keeps_its_drag_direction()
    {
        View<ScrollRect>("Plain", 0, 0, 360, 640, root, true, true, 720, 1600, out var plainContent);
        var custom = View<CustomScrollRect>("Custom", 360, 0, 360, 640, root, true, true, 720, 1600, out var customContent);
        WakeUp();
        Assert.Null(custom.m_Parent);

        // The same gestures and wheel steps on each, each time left to come to rest before the other moves.
        var gestures = new (Vector2 From, Vector2 To)[] { (new(180, 400), new(180, 250)), (new(300, 300), new(150, 320)), (new(100, 300), new(160, 360)) };
        var shift = new Vector2(360, 0);
        foreach (var (from, to) in gestures)
        {
            ui.Gesture(from, to, moveFrames: 4);
            ui.Host.Step(64 * 8);
            ui.Gesture(from + shift, to + shift, moveFrames: 4);
            ui.Host.Step(64 * 8);
            AssertNear(plainContent.anchoredPosition, customContent.anchoredPosition);
            Assert.Equal(Direction.Horizontal, custom.m_BeginDragDirection);
        }
        var beforeWheel = plainContent.anchoredPosition;
        ui.Scroll(180, 300, new Vector2(0, -1));
        ui.Host.Step(64 * 8);
        ui.Scroll(540, 300, new Vector2(0, -1));
        ui.Host.Step(64 * 8);
        Assert.NotEqual(beforeWheel, plainContent.anchoredPosition);
        AssertNear(plainContent.anchoredPosition, customContent.anchoredPosition);
    }

    /// <summary>Equal up to the rounding of the two views' different places on the screen.</summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
    }
}
