namespace Engine.UI;

/// <summary>Calls one event method of a handler.</summary>
public delegate void EventFunction<in THandler>(THandler handler, PointerEventData eventData);

/// <summary>
/// Sends events to scene objects: to the handlers of one object (<see cref="Execute{T}"/>), or to the
/// first object up the parent chain that has a handler (<see cref="ExecuteHierarchy{T}"/>). Only
/// enabled handlers on active objects receive events. A handler that throws is logged and the
/// others still run.
/// </summary>
public static class ExecuteEvents
{
    // ---- The event functions (cached, so sending allocates nothing) --------------------------------

    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, e) => h.OnScroll(e);

    // ---- Sending ---------------------------------------------------------------------------------

    /// <summary>Sends the event to every handler of kind <typeparamref name="T"/> on <paramref name="target"/>
    /// (that object only). Returns true when it had at least one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        bool handled = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) // by index: a handler may add components
        {
            if (comps[i] is not T handler || !IsLive(comps[i])) continue;
            handled = true;
            try { function(handler, eventData); }
            catch (Exception e) { Log.Error($"UI: {typeof(T).Name} on '{target.name}' ({comps[i].GetType().Name}) failed: {e}"); }
        }
        return handled;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> up its parents that has a
    /// handler of kind <typeparamref name="T"/>; returns that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null) Execute(handler, eventData, function);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents with a live handler of kind <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root == null) return null;
        for (Transform? t = root.transform; t != null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>True when <paramref name="go"/> has a live handler of kind <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    static bool IsLive(Component c) => c is Behaviour b ? b.isActiveAndEnabled : !c.IsDestroyed && c.gameObject.activeInHierarchy;
}
