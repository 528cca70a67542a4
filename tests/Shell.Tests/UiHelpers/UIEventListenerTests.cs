/*
 * Drives a UIEventListener with simulated clicks and checks which callbacks run, in what order,
 * and what reaches the objects beneath it. Each test builds its scene with Overlay, CountingButton
 * or ui.AddAt, registers callbacks that append to the shared seen list, calls ui.Click and
 * compares the list with the expected sequence. Creation order matters: whatever is made later
 * lies on top, so an overlay has to be made after the buttons it should cover. Error-level log
 * lines are gathered on the side for the tests that also assert that none were logged.
 */
using Engine;
using Engine.UI;

namespace Shell.Tests.UiHelpers;

/// <summary>The pointer listener driven by real pointer input through the event system.</summary>
[Collection("shell")]
public sealed class UIEventListenerTests : IDisposable
{
    readonly UiRig ui = new();
    readonly List<string> seen = new();
    readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// LineLogged is reached through the type, so a handler left behind would outlive the test and
    /// go on collecting.
    /// </summary>
    readonly Action<LogLevel, string> logListener;

    public UIEventListenerTests()
    {
        logListener = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        // The rig is built by a field initializer, which runs before this body, so errors logged
        // while it is being built are not collected.
        Log.LineLogged += logListener;
    }

    public void Dispose()
    {
        Log.LineLogged -= logListener;
        ui.Dispose();
    }

    /// <summary>Writes "name:Kind" into its sink for every pointer down, up and click it receives.</summary>
    public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Assigned after the component has been created; while it is null, events are dropped
        /// without a record.
        /// </summary>
        public List<string>? Sink;
        public void OnPointerDown(PointerEventData e) => Sink?.Add($"{name}:Down");
        public void OnPointerUp(PointerEventData e) => Sink?.Add($"{name}:Up");
        public void OnPointerClick(PointerEventData e) => Sink?.Add($"{name}:Click");
    }

    /// <summary>A transparent, full-screen element with a listener, drawn above everything made before it.</summary>
    UIEventListener Overlay(string name = "Overlay", bool allowThrough = false, params Type[] extra)
    {
        // Extra component types come after the listener in the list, which lets a test put a
        // Button on the same object.
        var overlay = ui.AddAt(name, 0, 0, 720, 1280, null, [typeof(Image), typeof(UIEventListener), .. extra]);
        overlay.GetComponent<Image>()!.color = Color.clear;
        var listener = overlay.GetComponent<UIEventListener>()!;
        listener.isAllowThrough = allowThrough;
        return listener;
    }

    /// <summary>A button over (100, 100, 200, 100) that writes its name into <see cref="seen"/> when clicked.</summary>
    Button CountingButton(string name)
    {
        // The rectangle spans x 100 to 300 and y 100 to 200, so a click at (200, 150) lands in its
        // centre, while (200, 300) lies outside it.
        var button = ui.AddAt(name, 100, 100, 200, 100, null, typeof(Image), typeof(Button)).GetComponent<Button>()!;
        button.onClick.AddListener(() => seen.Add(name));
        return button;
    }

    /// <summary>
    /// Lets one theory body cover the three listener lists. Any kind other than "down" or "up"
    /// registers a click listener, so a new kind needs its own case.
    /// </summary>
    static void Add(UIEventListener l, string kind, Action<PointerEventData> a)
    {
        switch (kind)
        {
            case "down": l.AddDownListener(a); break;
            case "up": l.AddUpListener(a); break;
            default: l.AddClickListener(a); break;
        }
    }

    // ---- Listeners -----------------------------------------------------------------------------------

    [Fact]
    public void Each_kind_of_event_runs_its_own_listeners_in_registration_order_with_the_event_data()
    {
        var listener = Overlay();
        var points = new List<Vector2>();
        listener.AddDownListener(e => { seen.Add("down 1"); points.Add(e.position); });
        listener.AddDownListener(_ => seen.Add("down 2"));
        listener.AddUpListener(_ => seen.Add("up"));
        listener.AddClickListener(_ => seen.Add("click"));

        ui.Click(200, 300);

        Assert.Equal(["down 1", "down 2", "up", "click"], seen);
        Assert.Equal([new Vector2(200, 300)], points);
    }

    [Theory]
    [InlineData("down")]
    [InlineData("up")]
    [InlineData("click")]
    public void A_listener_added_during_a_dispatch_is_called_from_the_next_event_on(string kind)
    {
        var listener = Overlay();
        bool added = false;
        Add(listener, kind, _ =>
        {
            seen.Add("first");
            // Limits the test to one late registration; without the flag, each further event would
            // add another.
            if (added) return;
            added = true;
            Add(listener, kind, _ => seen.Add("late"));
        });

        ui.Click(200, 300);
        Assert.Equal(["first"], seen);
        ui.Click(200, 300);
        Assert.Equal(["first", "first", "late"], seen);
    }

    [Fact]
    public void Remove_takes_out_the_first_equal_registration_only_and_ignores_unknown_ones()
    {
        var listener = Overlay();
        Action<PointerEventData> twice = _ => seen.Add("twice");
        listener.AddClickListener(twice);
        listener.AddClickListener(twice);
        // This lambda is a separate delegate, equal to neither registration, so both must survive
        // the call.
        listener.RemoveClickListener(_ => seen.Add("never added"));
        ui.Click(200, 300);
        Assert.Equal(["twice", "twice"], seen);

        seen.Clear();
        listener.RemoveClickListener(twice);
        ui.Click(200, 300);
        Assert.Equal(["twice"], seen);

        seen.Clear();
        // One registration is left here: the first call takes it, and the second finds nothing and
        // must do no harm.
        listener.RemoveClickListener(twice);
        listener.RemoveClickListener(twice);
        ui.Click(200, 300);
        Assert.Empty(seen);
    }

    [Fact]
    public void Down_and_up_listeners_are_removed_from_their_own_lists()
    {
        var listener = Overlay();
        Action<PointerEventData> a = _ => seen.Add("a");
        // The same delegate goes into three lists, so a click would record "a" three times if
        // nothing were removed.
        listener.AddDownListener(a);
        listener.AddUpListener(a);
        listener.AddClickListener(a);
        listener.RemoveDownListener(a);
        listener.RemoveUpListener(a);
        ui.Click(200, 300);
        Assert.Equal(["a"], seen); // the click registration is still there
    }

    [Fact]
    public void Listeners_removed_during_a_dispatch_do_not_make_it_run_past_the_end_of_the_list()
    {
        var listener = Overlay();
        Action<PointerEventData> b = _ => seen.Add("b"), c = _ => seen.Add("c");
        listener.AddClickListener(_ =>
        {
            seen.Add("a");
            // Runs while the first of three listeners is being called, shrinking the list from
            // three entries to one in mid-dispatch.
            listener.RemoveClickListener(b);
            listener.RemoveClickListener(c);
        });
        listener.AddClickListener(b);
        listener.AddClickListener(c);

        ui.Click(200, 300);

        // Only the first entry is checked, which leaves open whether b and c still run in the
        // dispatch that removed them.
        Assert.Equal("a", seen[0]);
        Assert.Empty(errors);
        Assert.Single(listener.clickActionList);
    }

    // ---- Pass-through --------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, "listener,Upper")]
    [InlineData(false, "listener")]
    public void Over_two_stacked_buttons_pass_through_clicks_only_the_upper_one(bool allowThrough, string expected)
    {
        // Both buttons share one rectangle; Upper is made second and so covers Lower.
        CountingButton("Lower");
        CountingButton("Upper");
        var listener = Overlay(allowThrough: allowThrough);
        listener.AddClickListener(_ => seen.Add("listener"));

        ui.Click(200, 150);

        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void Every_kind_of_event_passes_through_as_the_same_kind_after_the_listeners()
    {
        var below = ui.AddAt("Below", 100, 100, 200, 100, null, typeof(Image), typeof(PointerRecorder)).GetComponent<PointerRecorder>()!;
        below.Sink = seen;
        var listener = Overlay(allowThrough: true);
        listener.AddDownListener(_ => seen.Add("listener:Down"));
        listener.AddUpListener(_ => seen.Add("listener:Up"));
        listener.AddClickListener(_ => seen.Add("listener:Click"));

        ui.Click(200, 150);

        // The kinds interleave: each event reaches the object below before the next kind is
        // dispatched, rather than all listener calls coming first.
        Assert.Equal(["listener:Down", "Below:Down", "listener:Up", "Below:Up", "listener:Click", "Below:Click"], seen);
    }

    [Fact]
    public void With_nothing_underneath_that_handles_the_event_only_the_listeners_run()
    {
        // The hit image has no handler; its parent is a button, which a pass-through must not reach:
        // the event goes to the hit objects themselves, not up their parent chains.
        var parentButton = ui.AddAt("ParentButton", 100, 100, 200, 100, null, typeof(Button)).GetComponent<Button>()!;
        parentButton.onClick.AddListener(() => seen.Add("ParentButton"));
        // Placed at the parent's origin with the same size, the picture covers the whole button,
        // so a click there hits the picture.
        ui.AddAt("Picture", 0, 0, 200, 100, parentButton.transform, typeof(Image));
        var listener = Overlay(allowThrough: true);
        listener.AddClickListener(_ => seen.Add("listener"));

        ui.Click(200, 150); // over the picture
        ui.Click(600, 1000); // over nothing but the overlay

        Assert.Equal(["listener", "listener"], seen);
    }

    [Fact]
    public void The_listeners_own_object_is_skipped_so_its_own_button_is_clicked_once_and_the_one_below_once()
    {
        CountingButton("Lower");
        var listener = Overlay("OwnButton", allowThrough: true, typeof(Button));
        listener.GetComponent<Button>()!.onClick.AddListener(() => seen.Add("OwnButton"));

        ui.Click(200, 150);

        Assert.Equal(2, seen.Count);
        // Sorted before comparing, so the test does not fix whether the listener's own button or
        // the lower one is clicked first.
        Assert.Equal(["Lower", "OwnButton"], seen.Order());
    }

    [Fact]
    public void Stacked_pass_through_listeners_each_run_once_and_the_button_below_gets_the_event_once()
    {
        CountingButton("Button");
        var lower = Overlay("LowerOverlay", allowThrough: true);
        var upper = Overlay("UpperOverlay", allowThrough: true);
        lower.AddClickListener(_ => seen.Add("lower"));
        upper.AddClickListener(_ => seen.Add("upper"));

        ui.Click(200, 150);

        // The event goes down one layer at a time. A second "Button" would mean that the upper
        // overlay had reached past the lower one as well.
        Assert.Equal(["upper", "lower", "Button"], seen);
        Assert.Empty(errors);
    }
}
