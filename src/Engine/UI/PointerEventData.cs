namespace Engine.UI;

/// <summary>Which pointer button an event is about.</summary>
public enum PointerButton { Left, Right, Middle }

/// <summary>
/// The state of the pointer as the event system passes it to handlers: where it is, how it moved,
/// where and on what it was pressed, what it drags. One instance lives for the whole run and is
/// updated every frame (copy values out if they must outlive the call). Positions are logical
/// pixels, origin top-left, y down.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Which pointer this is (0: the mouse or first touch).</summary>
    public int pointerId;

    public PointerButton button = PointerButton.Left;

    /// <summary>Where the pointer is now.</summary>
    public Vector2 position;

    /// <summary>The movement since the previous frame.</summary>
    public Vector2 delta;

    /// <summary>Where the pointer went down for the current (or last) press.</summary>
    public Vector2 pressPosition;

    /// <summary>Wheel movement of this frame, for scroll events (positive y = up, away from the person).</summary>
    public Vector2 scrollDelta;

    /// <summary>The object that took the current press (its pointer-down or click handler), or null.</summary>
    public GameObject? pointerPress;

    /// <summary>The front-most object under the pointer when it went down, handler or not.</summary>
    public GameObject? rawPointerPress;

    /// <summary>The object that took the previous press.</summary>
    public GameObject? lastPress;

    /// <summary>The object that receives the drag events of the current press, or null.</summary>
    public GameObject? pointerDrag;

    /// <summary>The front-most hit under the pointer at the latest press, release or scroll.</summary>
    public RaycastResult pointerCurrentRaycast;

    /// <summary>The front-most hit when the pointer went down.</summary>
    public RaycastResult pointerPressRaycast;

    /// <summary>True between begin drag and end drag.</summary>
    public bool dragging;

    /// <summary>False when a handler wants the drag to begin without waiting for the drag threshold.</summary>
    public bool useDragThreshold = true;

    /// <summary>True while a release would still count as a click (no drag has taken over).</summary>
    public bool eligibleForClick;

    /// <summary>Presses on the same object in quick succession (1, 2, ...).</summary>
    public int clickCount;

    /// <summary>Unscaled time of the latest press, seconds.</summary>
    public double clickTime;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event as consumed.</summary>
    public void Use() => used = true;

    internal void ResetUsed() => used = false;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0;

    public override string ToString() =>
        $"pointer {pointerId} at {position} delta {delta}, pressed on {pointerPress?.name ?? "nothing"}, dragging {pointerDrag?.name ?? "nothing"}";
}
