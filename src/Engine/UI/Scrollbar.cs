namespace Engine.UI;

/// <summary>
/// A bar with a handle whose position is a value from 0 to 1 and whose length is <see cref="size"/>
/// (the visible fraction of a scroll view's content). Dragging the handle, or pressing the bar
/// beside it, changes the value and calls <see cref="onValueChanged"/>. The handle is placed by
/// setting its anchors inside the handle's parent.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>Which way the value grows along the bar.</summary>
    public enum Direction { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

    float valueValue;
    float sizeValue = 0.2f;
    UIEvent<float>? valueChanged;
    Vector2 grabOffset;

    /// <summary>The handle; its parent is the area it slides in.</summary>
    public RectTransform? handleRect;

    public Direction direction = Direction.LeftToRight;

    /// <summary>Number of steps the value snaps to (0 or 1 = continuous).</summary>
    public int numberOfSteps;

    /// <summary>The listeners called with the new value after each change.</summary>
    public UIEvent<float> onValueChanged => UIEvent<float>.Of(ref valueChanged, this);

    /// <summary>The handle's position, 0..1.</summary>
    public float value
    {
        get => numberOfSteps > 1 ? MathF.Round(valueValue * (numberOfSteps - 1)) / (numberOfSteps - 1) : valueValue;
        set
        {
            float old = this.value;
            SetValueWithoutNotify(value);
            if (this.value != old) onValueChanged.Invoke(this.value);
        }
    }

    /// <summary>The handle's length as a fraction of the bar, 0..1.</summary>
    public float size { get => sizeValue; set { sizeValue = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>Changes the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        valueValue = Mathf.Clamp01(newValue);
        UpdateVisuals();
    }

    bool IsVertical => direction is Direction.TopToBottom or Direction.BottomToTop;
    bool IsReversed => direction is Direction.RightToLeft or Direction.BottomToTop;
    int Axis => IsVertical ? 1 : 0;

    protected override void OnEnable() => UpdateVisuals();

    /// <summary>Places the handle's anchors for the current value and size.</summary>
    void UpdateVisuals()
    {
        if (handleRect == null) return;
        float start = value * (1 - sizeValue), end = start + sizeValue;
        if (IsReversed) (start, end) = (1 - end, 1 - start);
        var min = Vector2.zero;
        var max = Vector2.one;
        if (Axis == 0) { min.x = start; max.x = end; }
        else { min.y = start; max.y = end; }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || handleRect == null) return;
        grabOffset = Vector2.zero;
        if (handleRect.ContainsScreenPoint(eventData.position) && handleRect.ScreenPointToLocal(eventData.position, out var local))
            grabOffset = local - handleRect.rect.center;
        else
            MoveHandleTo(eventData.position); // a press beside the handle jumps it there
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        MoveHandleTo(eventData.position);
    }

    /// <summary>Sets the value so the handle's centre (less where it was grabbed) is under the pointer.</summary>
    void MoveHandleTo(Vector2 screenPoint)
    {
        if (handleRect?.parent is not RectTransform area || !area.ScreenPointToLocal(screenPoint, out var local)) return;
        var r = area.rect;
        local -= grabOffset;
        float length = Axis == 0 ? r.width : r.height;
        float travel = length * (1 - sizeValue);
        if (travel <= 0) return;
        float along = (Axis == 0 ? local.x - r.x : local.y - r.y) - length * sizeValue / 2;
        float v = Mathf.Clamp01(along / travel);
        value = IsReversed ? 1 - v : v;
    }
}
