/*
 * Drives scroll views with simulated pointer gestures, wheel steps and scrollbar changes, then
 * reads the content's anchored position. VerticalList builds the shared case, in which y runs from
 * 0 at the top of the list to -800 at its end, so scrolling down makes y more negative. Engine
 * steps stand for time, at 64 to the second, and let inertia and springs play out between checks.
 * NestedScrollRect shows how a derived view can override the drag handlers to pass a gesture on to
 * the view around it.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Scroll views: dragging, inertia, elastic edges, the wheel, normalized positions, nesting.</summary>
[Collection("engine")]
public class ScrollRectTests
{
    /// <summary>A 400x400 viewport at (160, 240) with a full-width content 1200 tall anchored to its top.</summary>
    static UIScene VerticalList(out ScrollRect view, out RectTransform content, MovementType movement = MovementType.Elastic)
    {
        var ui = new UIScene();
        var viewport = ui.AddAt("Viewport", 160, 240, 400, 400, null, typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        content = ui.Add("Content", viewport);
        content.anchorMin = Vector2.zero;
        content.anchorMax = new Vector2(1, 0);
        content.pivot = new Vector2(0.5f, 0);
        content.sizeDelta = new Vector2(0, 1200);
        view = viewport.gameObject.GetComponent<ScrollRect>()!;
        // The content is 1200 tall in a 400 viewport, so 800 px can scroll. The expected positions
        // in the tests below rest on these numbers.
        view.content = content;
        view.horizontal = false;
        view.movementType = movement;
        // The first UI step creates the event system, which has to exist before a gesture can be
        // delivered.
        ui.Host.Step();
        return ui;
    }

    [Fact]
    public void ADragMovesTheContentWithThePointerFromWhereTheDragBegan()
    {
        using var ui = VerticalList(out var view, out var content);

        // 20 px per frame upwards; the drag begins after the first step, past the 10 px threshold.
        ui.Gesture(new Vector2(360, 600), new Vector2(360, 400), moveFrames: 10, release: false);

        Assert.True(view.isDragging);
        // Ten moves of 20 px make 200, but the first one only starts the drag. The content follows
        // the other nine: 9 x 20 = 180.
        Assert.Equal(-180, content.anchoredPosition.y, 3);
        Assert.Equal(0, content.anchoredPosition.x);
        // Holding the pointer still must leave the content in place, with no inertia while the
        // button is down.
        ui.Frame(360, 400, true);
        Assert.Equal(-180, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void LettingGoWhileMovingCoastsAndSlowsDownUntilItStops()
    {
        using var ui = VerticalList(out var view, out var content);
        ui.Gesture(new Vector2(360, 600), new Vector2(360, 440), moveFrames: 8); // released while moving at 1280 px/s
        float atRelease = content.anchoredPosition.y;
        float speedAtRelease = MathF.Abs(view.velocity.y);
        Assert.True(speedAtRelease > 500, $"velocity after the drag was {view.velocity}");

        // Upward motion is negative, so coasting on means falling below the position at release.
        // Ten frames at the full 1280 px/s would cover 200 px; the limit of 50 leaves room for
        // slowing down.
        ui.Host.Step(10);
        Assert.True(content.anchoredPosition.y < atRelease - 50, "the content did not coast on");
        Assert.True(MathF.Abs(view.velocity.y) < speedAtRelease, "the content did not slow down");

        // Six seconds must be enough for the velocity to become exactly zero, not just very small;
        // otherwise the content would keep creeping and the equality checks below would fail.
        ui.Host.Step(64 * 6);
        Assert.Equal(0, view.velocity.y);
        float rest = content.anchoredPosition.y;
        ui.Host.Step(10);
        Assert.Equal(rest, content.anchoredPosition.y);
        Assert.InRange(rest, -800, 0); // it came to rest within the content's range
    }

    [Fact]
    public void WithoutInertiaTheContentStopsWhereItIsReleased()
    {
        using var ui = VerticalList(out var view, out var content);
        // Inertia is switched off before the gesture, so the release itself must leave no motion
        // behind for the 20 steps that follow.
        view.inertia = false;
        ui.Gesture(new Vector2(360, 600), new Vector2(360, 440), moveFrames: 8);
        float atRelease = content.anchoredPosition.y;
        ui.Host.Step(20);
        Assert.Equal(atRelease, content.anchoredPosition.y);
    }

    [Fact]
    public void PullingPastTheTopResistsAndTheContentSpringsBackWhenLetGo()
    {
        using var ui = VerticalList(out _, out var content);

        ui.Gesture(new Vector2(360, 300), new Vector2(360, 500), moveFrames: 10, release: false); // 180 px past the top after the threshold
        float pulled = content.anchoredPosition.y;
        // The resistance grows with the pull and can never reach the viewport height. Here 180 x
        // 0.55 / 400 = 0.2475, so the content moves 0.2475 / 1.2475 x 400, about 79.4 px.
        float expected = (1 - 1 / (180 * 0.55f / 400 + 1)) * 400; // the elastic edge's resistance
        Assert.Equal(expected, pulled, 2);

        ui.Frame(360, 500, false);
        // Read after the release frame, so the loop compares only positions produced by the
        // spring.
        float previous = content.anchoredPosition.y;
        for (int i = 0; i < 64; i++)
        {
            ui.Host.Step();
            float y = content.anchoredPosition.y;
            Assert.True(y <= previous && y >= 0, $"frame {i}: {y} after {previous}: the spring must move back without overshooting");
            previous = y;
        }
        // The spring closes in on the edge gradually, so after one second up to half a pixel may
        // remain.
        Assert.InRange(content.anchoredPosition.y, 0, 0.5f);
    }

    [Fact]
    public void AClampedViewStopsAtTheEdges()
    {
        using var ui = VerticalList(out _, out var content, MovementType.Clamped);
        // The list is already at its top, so pulling it down must give no movement at all.
        ui.Gesture(new Vector2(360, 300), new Vector2(360, 500), moveFrames: 10);
        Assert.Equal(0, content.anchoredPosition.y);

        // One drag is not enough: 20 moves of 31.5 px, less the one that starts the drag, scroll
        // 598.5 of the 800 px. The second drag reaches the end and pushes against it. Both start
        // at y = 630, just inside the viewport's lower edge at 640.
        ui.Gesture(new Vector2(360, 630), new Vector2(360, 0), moveFrames: 20);
        ui.Gesture(new Vector2(360, 630), new Vector2(360, 0), moveFrames: 20);
        Assert.Equal(-800, content.anchoredPosition.y, 3);
        // Another second of steps shows that speed left over from the drag cannot carry the
        // content past the edge.
        ui.Host.Step(64);
        Assert.Equal(-800, content.anchoredPosition.y, 3);
    }

    /// <summary>
    /// One wheel step moves the content 40 px. The third number is the position right after the
    /// step and the fourth the position two seconds later, which tells an elastic view that returns
    /// from an unrestricted one that stays. Both are compared in whole pixels.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Elastic, -1f, -40f, -40f)]  // wheel down shows what lies below
    [InlineData(MovementType.Elastic, 1f, 40f, 0f)]      // past the top, it springs back
    [InlineData(MovementType.Clamped, 1f, 0f, 0f)]       // a clamped view does not go past the top
    [InlineData(MovementType.Unrestricted, 1f, 40f, 40f)]
    public void TheWheelMovesTheContentBySensitivityPerStep(MovementType movement, float wheel, float right, float later)
    {
        using var ui = VerticalList(out _, out var content, movement);
        ui.Scroll(360, 400, new Vector2(0, wheel));
        Assert.Equal(right, content.anchoredPosition.y, 0);
        ui.Host.Step(64 * 2);
        Assert.Equal(later, content.anchoredPosition.y, 0);
    }

    /// <summary>
    /// The normalized value is -y / 800, so 0.25 gives -200 and -600 reads back as 0.75. Zero is
    /// the top of the list.
    /// </summary>
    [Fact]
    public void NormalizedPositionRunsFromTheTopToTheBottom()
    {
        using var ui = VerticalList(out var view, out var content);
        Assert.Equal(0, view.verticalNormalizedPosition, 4);

        view.verticalNormalizedPosition = 1;
        Assert.Equal(-800, content.anchoredPosition.y, 3);
        view.verticalNormalizedPosition = 0.25f;
        Assert.Equal(-200, content.anchoredPosition.y, 3);

        content.anchoredPosition = new Vector2(0, -600);
        Assert.Equal(0.75f, view.verticalNormalizedPosition, 4);
        // Both vectors get the same x, so only the vertical part is compared.
        Assert.Equal(new Vector2(0, 0.75f), new Vector2(0, view.normalizedPosition.y));
    }

    [Fact]
    public void AScrollbarFollowsTheContentAndMovesIt()
    {
        using var ui = VerticalList(out var view, out var content);
        var track = ui.AddAt("Track", 570, 240, 20, 400, null, typeof(Image));
        var handle = ui.Add("Handle", track, typeof(Image));
        // With no size of its own, the handle takes its extent from its anchors alone, so its
        // rectangle shows exactly the bar's value and size.
        handle.sizeDelta = Vector2.zero;
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.TopToBottom;
        view.verticalScrollbar = bar;
        var reported = new List<Vector2>();
        view.onValueChanged.AddListener(reported.Add);

        content.anchoredPosition = new Vector2(0, -400);
        // The content was moved directly, not through the view, so a step is needed for the view
        // to notice, update the bar and report the change.
        ui.Host.Step();
        Assert.Equal(0.5f, bar.value, 4);
        Assert.Equal(400f / 1200f, bar.size, 4);
        Assert.Equal(0.5f, reported[^1].y, 4);
        Assert.Equal(240 + 0.5f * (400 - 400 / 3f), handle.ScreenRect.y, 2); // the handle sits half way along its travel

        // The other direction works at once: setting the bar's value moves the content with no
        // step in between.
        bar.value = 1;
        Assert.Equal(-800, content.anchoredPosition.y, 3);

        // Dragging the handle (now at the bottom of the track) half way up moves the content to the middle.
        float handleCentre = handle.ScreenRect.center.y;
        // The handle is a third of the track, so its travel is 400 - 133.3 = 266.7 px, and half of
        // that takes the value from 1 to 0.5. Unlike a content drag, the whole pointer distance
        // counts, including the move that starts the drag.
        ui.Gesture(new Vector2(580, handleCentre), new Vector2(580, handleCentre - (400 - 400 / 3f) / 2), moveFrames: 4);
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(-400, content.anchoredPosition.y, 1);
    }

    /// <summary>A view that hands drags across its own direction to the nearest enclosing view, as a
    /// derived view can: vertical lists inside horizontal pages.</summary>
    public sealed class NestedScrollRect : ScrollRect
    {
        /// <summary>
        /// The nearest view above this one, or null when there is none; in that case this view
        /// keeps its drags.
        /// </summary>
        ScrollRect? outer;
        /// <summary>
        /// Decided once when a drag begins and kept until it ends, so that one view receives the
        /// whole begin, drag and end sequence even if the pointer changes direction.
        /// </summary>
        bool handing;

        protected override void Start()
        {
            // The search starts at the parent, so the view cannot find itself, and it stops at the
            // first match.
            for (var p = transform.parent; p != null && outer == null; p = p.parent) outer = p.gameObject.GetComponent<ScrollRect>();
        }

        public override void OnBeginDrag(PointerEventData e)
        {
            // The comparison is strict, so an exact diagonal such as (-30, -30) counts as
            // vertical.
            bool sideways = MathF.Abs(e.delta.x) > MathF.Abs(e.delta.y);
            // The view's own direction is read from its horizontal flag alone. For a list with
            // horizontal off, a sideways drag differs and is handed over, while a vertical one
            // stays.
            handing = outer != null && sideways != horizontal;
            if (handing) ExecuteEvents.Execute(outer!.gameObject, e, ExecuteEvents.beginDragHandler);
            else base.OnBeginDrag(e);
        }

        public override void OnDrag(PointerEventData e)
        {
            if (handing) ExecuteEvents.Execute(outer!.gameObject, e, ExecuteEvents.dragHandler);
            else base.OnDrag(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            if (handing) ExecuteEvents.Execute(outer!.gameObject, e, ExecuteEvents.endDragHandler);
            else base.OnEndDrag(e);
        }
    }

    [Theory]
    [InlineData(-60f, -20f, true)]  // mostly sideways: the pages move
    [InlineData(-20f, -60f, false)] // mostly up: the list moves
    [InlineData(-30f, -30f, false)] // exactly diagonal counts as up and down
    public void ADerivedViewCanHandCrossAxisDragsToTheEnclosingView(float dx, float dy, bool pagesMove)
    {
        using var ui = new UIScene();
        var pagesView = ui.AddAt("Pages", 0, 0, 720, 1280, null, typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        var pages = ui.AddAt("PagesContent", 0, 0, 1440, 1280, pagesView);
        var listView = ui.AddAt("List", 0, 0, 720, 1280, pages, typeof(Image), typeof(RectMask2D), typeof(NestedScrollRect));
        var list = ui.AddAt("ListContent", 0, 0, 720, 4000, listView);
        var outer = pagesView.gameObject.GetComponent<ScrollRect>()!;
        outer.content = pages;
        outer.vertical = false;
        var inner = listView.gameObject.GetComponent<NestedScrollRect>()!;
        inner.content = list;
        inner.horizontal = false;
        // The inner view looks for its enclosing view in Start, so a step must run before the drag
        // or nothing would be handed over.
        ui.Host.Step();

        ui.Gesture(new Vector2(400, 600), new Vector2(400 + dx * 3, 600 + dy * 3), moveFrames: 3, release: false);

        // The two checks are opposites: exactly one of the contents may move. Dragging left or up
        // makes its position negative.
        Assert.Equal(pagesMove, pages.anchoredPosition.x < 0);
        Assert.Equal(!pagesMove, list.anchoredPosition.y < 0);
    }
}
