using Engine;
using Engine.UI;

namespace Shell;

/// <summary>
/// A scroll view that can sit inside another <see cref="CustomScrollRect"/> scrolling the other way,
/// such as a vertical list on each of a row of horizontal pages. A drag that begins across the
/// view's own direction (mostly sideways on a vertical list, mostly up or down on horizontal pages)
/// is handed, with its drag, end-drag and scroll events, to the enclosing view; since that one is a
/// <see cref="CustomScrollRect"/> too, the drag travels up until it meets a view of its direction.
///
/// The enclosing view and the own direction are fixed when the component wakes: set the scroll
/// flags before that (in the scene file or template, or on an inactive object), and note that moving
/// the view under another parent later does not change where drags go. A wheel event follows the
/// direction of the last drag, which starts as <see cref="Direction.Horizontal"/>: before its first
/// drag, a nested vertical view hands wheel events to the enclosing one. Without an enclosing view
/// it is a plain <see cref="ScrollRect"/>.
/// </summary>
public class CustomScrollRect : ScrollRect
{
    /// <summary>The axis a view scrolls along, or a drag mostly moves along.</summary>
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The nearest enclosing view, found when the component wakes; null when there is none.</summary>
    internal CustomScrollRect? m_Parent;

    /// <summary>This view's own direction: horizontal when it scrolls sideways (also when it scrolls both ways).</summary>
    internal Direction m_Direction;

    /// <summary>The direction of the current (or last) drag, decided when it began; only changes while there is an enclosing view.</summary>
    internal Direction m_BeginDragDirection = Direction.Horizontal;

    protected override void Awake()
    {
        base.Awake();
        m_Parent = FindEnclosingView();
        m_Direction = horizontal ? Direction.Horizontal : Direction.Vertical;
        // A copy of a view starts afresh, not with the direction of its original's last drag.
        m_BeginDragDirection = Direction.Horizontal;
    }

    /// <summary>The first active view on the parent or, failing that, on the nearest ancestor above it.</summary>
    CustomScrollRect? FindEnclosingView()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            foreach (var view in t.gameObject.GetComponents<CustomScrollRect>())
                if (view.isActiveAndEnabled) return view;
        }
        return null;
    }

    /// <summary>True while the events of the current drag belong to the enclosing view.</summary>
    bool HandsToParent => EngineObject.IsAlive(m_Parent) && m_BeginDragDirection != m_Direction;

    // ---- Drag and scroll ---------------------------------------------------------------------------

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!EngineObject.IsAlive(m_Parent))
        {
            base.OnBeginDrag(eventData);
            return;
        }
        // An exactly diagonal start counts as up and down.
        var delta = eventData.delta;
        m_BeginDragDirection = MathF.Abs(delta.x) > MathF.Abs(delta.y) ? Direction.Horizontal : Direction.Vertical;
        if (HandsToParent) ExecuteEvents.Execute(m_Parent!.gameObject, eventData, ExecuteEvents.beginDragHandler);
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (HandsToParent) ExecuteEvents.Execute(m_Parent!.gameObject, eventData, ExecuteEvents.dragHandler);
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (HandsToParent) ExecuteEvents.Execute(m_Parent!.gameObject, eventData, ExecuteEvents.endDragHandler);
        else base.OnEndDrag(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (HandsToParent) ExecuteEvents.Execute(m_Parent!.gameObject, eventData, ExecuteEvents.scrollHandler);
        else base.OnScroll(eventData);
    }
}
