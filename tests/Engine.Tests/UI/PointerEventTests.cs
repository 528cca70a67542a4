/*
 * Checks which pointer events reach which object, and in what order. Tests place elements in a
 * UIScene, often with an EventRecorder that appends "name:event" to one static list, then play
 * clicks, taps, gestures or scrolls and compare that list. A press goes to the front-most element
 * hit, or to the nearest ancestor with a handler; release, click and drag events then depend on
 * that press and on how far the pointer has moved. The last tests cover which event system is in
 * charge.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Pointer down, up, click, drag and scroll as the event system delivers them.</summary>
[Collection("engine")]
public class PointerEventTests
{
    /// <summary>
    /// The list is static and outlives a test. xUnit creates a new instance for each test and each
    /// theory row, so clearing here gives them an empty list.
    /// </summary>
    public PointerEventTests() => EventRecorder.Events.Clear();

    [Fact]
    public void PressAndReleaseOnOneElementIsDownUpClick()
    {
        using var ui = new UIScene();
        ui.AddAt("Target", 100, 100, 200, 200, null, typeof(Image), typeof(EventRecorder));

        ui.Click(150, 150);

        // InitDrag comes with the press, before any movement, so it appears even in a plain click.
        Assert.Equal(["Target:Down", "Target:InitDrag", "Target:Up", "Target:Click"], EventRecorder.Events);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesIsDownUpClickOnOneFrame()
    {
        using var ui = new UIScene();
        var button = ui.AddAt("Button", 100, 100, 200, 200, null, typeof(Image), typeof(Button)).GetComponent<Button>()!;
        ui.AddAt("Target", 400, 100, 200, 200, null, typeof(Image), typeof(EventRecorder));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();

        // Tap puts press and release into a single frame, so both flags are set while the pointer
        // no longer counts as held.
        ui.Tap(450, 150);
        Assert.Equal(["Target:Down", "Target:InitDrag", "Target:Up", "Target:Click"], EventRecorder.Events);
        Assert.True(Input.PointerPressedThisFrame && Input.PointerReleasedThisFrame && !Input.PointerHeld);

        // Quick taps on the next frames: one click each, and a plain frame after them is no tap.
        ui.Tap(150, 150);
        ui.Tap(150, 150);
        ui.Frame(150, 150, false);
        Assert.Equal(2, clicks);
        Assert.False(Input.PointerPressedThisFrame || Input.PointerReleasedThisFrame);
        // The four events are those of the first tap; the taps on the button added none to the
        // recorder.
        Assert.Equal(4, EventRecorder.Events.Count);
    }

    [Fact]
    public void ReleasingOutsideThePressedElementGivesUpButNoClick()
    {
        using var ui = new UIScene();
        var target = ui.AddAt("Target", 100, 100, 200, 200, null, typeof(Image), typeof(EventRecorder));
        target.gameObject.GetComponent<EventRecorder>()!.enabled = true;
        ui.AddAt("Other", 400, 100, 200, 200, null, typeof(Image));
        ui.Host.Step();

        // Held still (no movement past the threshold) then released over another element.
        ui.Frame(150, 150, true);
        // The pointer jumps 300 pixels in the same frame as the release. Up still goes to the
        // element that took the press, but a click needs the release to be over it too.
        ui.Frame(450, 150, false);

        Assert.DoesNotContain("Target:Click", EventRecorder.Events);
        Assert.Contains("Target:Up", EventRecorder.Events);
    }

    [Fact]
    public void EventsGoToTheFirstHandlerUpTheParentChainOfTheFrontMostHit()
    {
        using var ui = new UIScene();
        // The panel has a handler but no graphic. The icon in front takes the hit, and the events
        // climb from there to the panel.
        var panel = ui.AddAt("Panel", 0, 0, 720, 1280, null, typeof(EventRecorder));
        ui.AddAt("Icon", 100, 100, 100, 100, panel, typeof(Image)); // no handler of its own

        ui.Click(150, 150);

        Assert.Equal(["Panel:Down", "Panel:InitDrag", "Panel:Up", "Panel:Click"], EventRecorder.Events);
    }

    [Fact]
    public void ExecuteDeliversToOneObjectOnlyAndTellsWhetherItHadAHandler()
    {
        using var ui = new UIScene();
        var panel = ui.AddAt("Panel", 0, 0, 720, 1280, null, typeof(EventRecorder));
        var icon = ui.AddAt("Icon", 100, 100, 100, 100, panel, typeof(Image));
        var data = new PointerEventData();

        // Execute looks only at the object it is given and returns false without a handler.
        // GetEventHandler, used below, is the call that climbs the parents.
        Assert.False(ExecuteEvents.Execute(icon.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Empty(EventRecorder.Events);
        Assert.True(ExecuteEvents.Execute(panel.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(["Panel:Click"], EventRecorder.Events);
        Assert.Equal(panel.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(icon.gameObject));

        panel.gameObject.GetComponent<EventRecorder>()!.enabled = false; // disabled handlers receive nothing
        Assert.False(ExecuteEvents.Execute(panel.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Null(ExecuteEvents.GetEventHandler<IPointerClickHandler>(icon.gameObject));
    }

    /// <summary>
    /// The threshold is inclusive: 10 pixels begin a drag, 9 do not.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void ADragBeginsOnceThePointerHasMovedThePixelThreshold(float distance, bool begins)
    {
        using var ui = new UIScene();
        var target = ui.AddAt("Target", 0, 0, 720, 1280, null, typeof(Image), typeof(EventRecorder));

        // One move frame covers the whole distance, and the pointer stays down, so the drag is
        // seen as it begins and not after it has ended.
        ui.Gesture(new Vector2(300, 300), new Vector2(300 + distance, 300), moveFrames: 1, release: false);

        Assert.Equal(begins, EventRecorder.Events.Contains("Target:BeginDrag"));
        Assert.Equal(begins, EventRecorder.Events.Contains("Target:Drag"));
        // The first delta is the full distance; the pixels used to pass the threshold are not
        // subtracted.
        if (begins) Assert.Equal(new Vector2(distance, 0), target.gameObject.GetComponent<EventRecorder>()!.DragDeltas[0]);
    }

    [Fact]
    public void ADragReportsEachMoveEndsOnReleaseAndCancelsTheClick()
    {
        using var ui = new UIScene();
        var target = ui.AddAt("Target", 0, 0, 720, 1280, null, typeof(Image), typeof(EventRecorder));

        // 60 pixels over three frames are 20 per frame. The first move already passes the
        // threshold, so BeginDrag and the first Drag arrive together and three Drag events follow
        // from three moves.
        ui.Gesture(new Vector2(300, 300), new Vector2(300, 360), moveFrames: 3);

        Assert.Equal(["Target:Down", "Target:InitDrag", "Target:BeginDrag", "Target:Drag", "Target:Drag", "Target:Drag",
            "Target:Up", "Target:EndDrag"], EventRecorder.Events);
        Assert.All(target.gameObject.GetComponent<EventRecorder>()!.DragDeltas, d => Assert.Equal(new Vector2(0, 20), d));
    }

    [Fact]
    public void ADragThatStartsOnAButtonInsideADraggableAreaReleasesTheButtonWithoutAClick()
    {
        using var ui = new UIScene();
        var area = ui.AddAt("Area", 0, 0, 720, 1280, null, typeof(Image), typeof(EventRecorder));
        var buttonRect = ui.AddAt("Button", 100, 100, 200, 100, area, typeof(Image), typeof(Button));
        int clicks = 0;
        buttonRect.gameObject.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        // The button takes the press, but the drag goes to the area above it in the hierarchy.
        // Beginning that drag must take the press away from the button, or it would stay pressed
        // and click on release.
        ui.Gesture(new Vector2(150, 150), new Vector2(150, 250), moveFrames: 2);
        Assert.Equal(0, clicks);
        Assert.Contains("Area:BeginDrag", EventRecorder.Events);
        Assert.False(buttonRect.gameObject.GetComponent<Button>()!.isPressed);

        // A later plain click shows that the cancelled press left the button usable.
        ui.Click(150, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheWheelSendsAScrollEventToTheHandlerUnderThePointer()
    {
        using var ui = new UIScene();
        var left = ui.AddAt("Left", 0, 0, 360, 1280, null, typeof(Image), typeof(EventRecorder));
        ui.AddAt("Right", 360, 0, 360, 1280, null, typeof(Image), typeof(EventRecorder));

        // Scrolling needs no press: the position alone picks the left half, and the delta arrives
        // unchanged.
        ui.Scroll(100, 100, new Vector2(0, -2));

        Assert.Equal(["Left:Scroll"], EventRecorder.Events);
        Assert.Equal(new Vector2(0, -2), left.gameObject.GetComponent<EventRecorder>()!.LastScroll);
    }

    [Fact]
    public void EventDataCarriesPressPositionPressedObjectAndClickCount()
    {
        using var ui = new UIScene();
        var target = ui.AddAt("Target", 0, 0, 720, 1280, null, typeof(Image), typeof(EventRecorder));
        ui.Click(200, 210);
        ui.Click(200, 210); // within the multi-click time at 1/64 s per frame

        // Read after the release: pointerPress is cleared by then, while lastPress, the press
        // position and the press raycast keep what the last click stored.
        var data = EventSystem.current!.pointerEventData;
        Assert.Equal(new Vector2(200, 210), data.pressPosition);
        Assert.Equal(2, data.clickCount);
        Assert.Equal(target.gameObject, data.lastPress);
        Assert.Null(data.pointerPress); // released
        Assert.Equal("Target", data.pointerPressRaycast.gameObject.name);
    }

    [Fact]
    public void OnlyOneEventSystemHandlesThePointer()
    {
        using var ui = new UIScene();
        ui.AddAt("Target", 0, 0, 720, 1280, null, typeof(Image), typeof(EventRecorder));
        ui.Host.Step();
        var first = EventSystem.current;
        // If both systems handled the pointer, the click below would be recorded twice.
        new GameObject("Second", typeof(EventSystem));

        ui.Click(10, 10);

        Assert.Same(first, EventSystem.current);
        Assert.Equal(1, EventRecorder.Events.Count(e => e == "Target:Click"));
    }

    [Fact]
    public void DisablingTheEventSystemStopsEventsAndAnotherEnabledOneTakesOverWhenItGoes()
    {
        using var ui = new UIScene();
        ui.AddAt("Target", 0, 0, 720, 1280, null, typeof(Image), typeof(EventRecorder));
        ui.Host.Step();
        var first = EventSystem.current!;
        var second = new GameObject("Second", typeof(EventSystem)).GetComponent<EventSystem>()!;

        // With both systems disabled, none is current and the click goes nowhere.
        first.enabled = false;
        second.enabled = false;
        ui.Click(10, 10);
        Assert.Empty(EventRecorder.Events);
        Assert.Null(EventSystem.current); // no replacement is made while systems exist

        second.enabled = true;
        // The first system goes while still disabled, so the one just enabled must become current
        // and deliver the next click.
        EngineObject.Destroy(first.gameObject);
        ui.Click(10, 10);
        Assert.Same(second, EventSystem.current);
        Assert.Contains("Target:Click", EventRecorder.Events);
    }
}
