using Engine;
using Engine.UI;

namespace Shell;

/// <summary>
/// Lets the game logic attach callbacks for pointer down, pointer up and click to any UI element,
/// and, with <see cref="isAllowThrough"/>, let each of these events go on to the one element
/// underneath that handles it, for example a button below a transparent overlay.
///
/// A dispatch calls the listeners that were registered when it began, in registration order; one
/// added during the dispatch is called from the next event on. With pass-through, the event
/// system's full raycast under the pointer (front-most first) is walked: the listener's own object
/// is skipped, and the event goes, as the same kind of event, to each hit object in turn (that
/// object only, not its parents) until one has a handler for it.
///
/// Listeners with pass-through stacked over each other each run once per event: an element that is
/// already passing the event on is skipped too, so the event cannot bounce between them.
/// </summary>
public sealed class UIEventListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Pass each event on to the element underneath after the listeners have run.</summary>
    public bool isAllowThrough;

    /// <summary>Listeners for pointer down, in registration order (one may appear more than once).</summary>
    public readonly List<Action<PointerEventData>> downActionList = new();

    /// <summary>Listeners for pointer up.</summary>
    public readonly List<Action<PointerEventData>> upActionList = new();

    /// <summary>Listeners for click.</summary>
    public readonly List<Action<PointerEventData>> clickActionList = new();

    /// <summary>The scene objects whose listeners are passing an event on right now, innermost last.</summary>
    static readonly List<GameObject> passingThrough = new();

    /// <summary>Raycast hits of this listener's pass-through, reused so that an event allocates nothing.</summary>
    readonly List<RaycastResult> hits = new();

    // ---- Registration ------------------------------------------------------------------------------

    public void AddDownListener(Action<PointerEventData> listener) => downActionList.Add(listener);
    public void AddUpListener(Action<PointerEventData> listener) => upActionList.Add(listener);
    public void AddClickListener(Action<PointerEventData> listener) => clickActionList.Add(listener);

    /// <summary>Removes the first registration equal to <paramref name="listener"/> (same target and method); nothing if there is none.</summary>
    public void RemoveDownListener(Action<PointerEventData> listener) => downActionList.Remove(listener);
    public void RemoveUpListener(Action<PointerEventData> listener) => upActionList.Remove(listener);
    public void RemoveClickListener(Action<PointerEventData> listener) => clickActionList.Remove(listener);

    // ---- Events from the event system ----------------------------------------------------------------

    public void OnPointerDown(PointerEventData eventData) => Dispatch(downActionList, eventData, ExecuteEvents.pointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => Dispatch(upActionList, eventData, ExecuteEvents.pointerUpHandler);
    public void OnPointerClick(PointerEventData eventData) => Dispatch(clickActionList, eventData, ExecuteEvents.pointerClickHandler);

    void Dispatch<T>(List<Action<PointerEventData>> listeners, PointerEventData eventData, EventFunction<T> kind)
        where T : class, IEventSystemHandler
    {
        // Listeners added from here on wait for the next event; a removal must not make the loop overrun.
        int count = listeners.Count;
        for (int i = 0; i < count && i < listeners.Count; i++) listeners[i](eventData);

        if (!isAllowThrough) return;
        var self = gameObject;
        passingThrough.Add(self);
        try { PassThrough(eventData, kind); }
        finally { passingThrough.Remove(self); }
    }

    /// <summary>Sends the event to the front-most element under the pointer that has a handler of its
    /// kind, passing over this listener's own object and any other that is passing the event on.</summary>
    void PassThrough<T>(PointerEventData eventData, EventFunction<T> kind) where T : class, IEventSystemHandler
    {
        var system = EventSystem.current;
        if (system == null) return;
        system.RaycastAll(eventData.position, hits);
        try
        {
            foreach (var hit in hits)
            {
                if (passingThrough.Contains(hit.gameObject)) continue;
                if (ExecuteEvents.Execute(hit.gameObject, eventData, kind)) return;
            }
        }
        finally { hits.Clear(); }
    }
}
