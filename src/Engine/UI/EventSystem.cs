namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events, once per frame in the frame loop's UI step (after input is read).
///
/// Per frame, in this order: a press raycasts under the pointer and sends pointer down up the parent
/// chain of the front-most hit (the object that takes it, or else the first click handler up the
/// chain, becomes the pressed object), and finds the drag handler up the chain. While held, a move of
/// <see cref="pixelDragThreshold"/> pixels from the press point begins a drag (the pressed object,
/// when it is not the dragged one, gets its pointer up at once; a drag never ends in a click), and each
/// later move is a drag event. A release sends pointer up to the pressed object, a click when the pointer is still
/// over it and no drag took over, and end drag. Wheel movement sends a scroll event up the chain of
/// the front-most hit. Movement in the frame of a release is delivered as a drag before the drag ends.
///
/// There is one event system per run: the first one enabled handles the pointer (another enabled one
/// takes over when it goes), a canvas installs the UI step, and when the run has none at all an
/// "EventSystem" object is made and kept across scene loads. Disabling every event system stops UI events.
/// </summary>
public sealed class EventSystem : Behaviour
{
    // ---- Settings ------------------------------------------------------------------------------

    /// <summary>Distance in logical pixels the pointer must move from the press point before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Seconds between presses on the same object that still count as one multi-click.</summary>
    public float multiClickSeconds = 0.3f;

    // ---- The one event system of the run -------------------------------------------------------------

    static EventSystem? currentSystem;
    static readonly List<EventSystem> existing = new();
    static EngineHost? existingHost;
    static readonly Action processHook = ProcessFrame;
    EngineHost? host;

    /// <summary>The event system that handles the pointer in this run, or null before one exists.</summary>
    public static EventSystem? current =>
        currentSystem != null && currentSystem.isActiveAndEnabled && ReferenceEquals(currentSystem.host, EngineHost.Current) ? currentSystem : null;

    readonly PointerEventData pointer = new();
    readonly List<RaycastResult> hits = new();
    GameObject? selected;

    /// <summary>The event systems of this run that have not been destroyed, enabled or not.</summary>
    static List<EventSystem> Existing
    {
        get
        {
            if (!ReferenceEquals(existingHost, EngineHost.Current))
            {
                existing.Clear();
                existingHost = EngineHost.Current;
            }
            return existing;
        }
    }

    protected override void Awake() => Existing.Add(this);

    protected override void OnDestroy() => Existing.Remove(this);

    protected override void OnEnable()
    {
        host = EngineHost.Current;
        var other = current;
        if (other != null && other != this)
        {
            Log.Warning($"UI: a second EventSystem on '{name}' is ignored; the one on '{other.name}' handles the pointer");
            return;
        }
        currentSystem = this;
        InstallHook();
    }

    protected override void OnDisable()
    {
        if (currentSystem != this) return;
        currentSystem = null;
        CancelPress();
    }

    /// <summary>Makes the frame loop run the UI step (canvases call it when they appear).</summary>
    internal static void InstallHook()
    {
        if (!ReferenceEquals(FrameLoop.UiEvents, processHook)) FrameLoop.UiEvents = processHook;
    }

    /// <summary>The UI step: the current system handles the pointer. When it is gone, another enabled one
    /// takes over; when the run has none at all, one is made. Disabled systems leave the pointer unhandled.</summary>
    static void ProcessFrame()
    {
        var system = current;
        if (system == null)
        {
            var all = Existing;
            for (int i = 0; i < all.Count && system == null; i++)
                if (all[i].isActiveAndEnabled) system = all[i];
            if (system == null && all.Count == 0) system = CreateDefault();
            if (system == null) return;
            currentSystem = system;
        }
        system.Process();
    }

    static EventSystem CreateDefault()
    {
        var go = new GameObject("EventSystem", typeof(EventSystem));
        DontDestroyOnLoad(go);
        return go.GetComponent<EventSystem>()!;
    }

    // ---- Queries -------------------------------------------------------------------------------

    /// <summary>Fills <paramref name="results"/> with every raycast-target graphic under the logical screen
    /// point, front-most first (the reverse of draw order).</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Canvas.RaycastAll(screenPoint, results);
    }

    /// <summary>True when the pointer is over a raycast-target UI element.</summary>
    public bool IsPointerOverGameObject() => FirstHit(Input.PointerPosition).isValid;

    /// <summary>The pointer's event data as of this frame.</summary>
    public PointerEventData pointerEventData => pointer;

    /// <summary>The object that has focus (an input field being edited), or null.</summary>
    public GameObject? currentSelectedGameObject => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>Gives focus to <paramref name="go"/> (null clears it), telling the old and new objects.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (old != null) Notify<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go != null) Notify<ISelectHandler>(go, static h => h.OnSelect());
    }

    static void Notify<T>(GameObject go, Action<T> call) where T : class
    {
        if (go.IsDestroyed) return;
        foreach (var c in go.Components)
        {
            if (c is not T h || c is Behaviour { isActiveAndEnabled: false }) continue;
            try { call(h); }
            catch (Exception e) { Log.Error($"UI: {typeof(T).Name} on '{go.name}' failed: {e}"); }
        }
    }

    RaycastResult FirstHit(Vector2 point)
    {
        Canvas.RaycastAll(point, hits);
        return hits.Count > 0 ? hits[0] : default;
    }

    // ---- The frame's events ----------------------------------------------------------------------

    void Process()
    {
        var data = pointer;
        data.ResetUsed();
        data.delta = Input.PointerDelta;
        data.position = Input.PointerPosition;

        if (Input.PointerPressedThisFrame) Press(data);
        if (data.pointerDrag != null && (Input.PointerHeld || Input.PointerReleasedThisFrame)) Drag(data);
        if (Input.PointerReleasedThisFrame) Release(data);

        var scroll = Input.ScrollDelta;
        if (scroll != Vector2.zero) Scroll(data, scroll);
    }

    void Press(PointerEventData data)
    {
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.scrollDelta = Vector2.zero;
        var hit = FirstHit(data.position);
        data.pointerCurrentRaycast = data.pointerPressRaycast = hit;
        var target = hit.gameObject;

        if (selected != null && (target == null || !target.transform.IsChildOf(selected.transform))) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        double now = Time.UnscaledTime;
        data.clickCount = pressed != null && pressed == data.lastPress && now - data.clickTime < multiClickSeconds ? data.clickCount + 1 : 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.lastPress = pressed;
        data.rawPointerPress = target;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Drag(PointerEventData data)
    {
        if (!data.dragging)
        {
            float threshold = pixelDragThreshold;
            if (data.useDragThreshold && (data.position - data.pressPosition).sqrMagnitude < threshold * threshold) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            // A drag is never also a click. When another object took the press, the drag takes it over:
            // that object is released now.
            data.eligibleForClick = false;
            if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.pointerDrag != null && data.IsPointerMoving())
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    void Release(PointerEventData data)
    {
        var hit = FirstHit(data.position);
        data.pointerCurrentRaycast = hit;
        var pressed = data.pointerPress;
        if (pressed != null)
        {
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerUpHandler);
            if (data.eligibleForClick && pressed == ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.gameObject))
                ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerClickHandler);
        }
        if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    void Scroll(PointerEventData data, Vector2 scroll)
    {
        data.scrollDelta = scroll;
        var hit = FirstHit(data.position);
        data.pointerCurrentRaycast = hit;
        ExecuteEvents.ExecuteHierarchy(hit.gameObject, data, ExecuteEvents.scrollHandler);
        data.scrollDelta = Vector2.zero;
    }

    /// <summary>Drops a press in progress (the system was switched off): the pressed object is released, a drag ends.</summary>
    void CancelPress()
    {
        var data = pointer;
        if (data.pointerPress != null) ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.pointerPress = data.rawPointerPress = data.pointerDrag = null;
        data.dragging = data.eligibleForClick = false;
    }
}
