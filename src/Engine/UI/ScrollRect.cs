namespace Engine.UI;

/// <summary>
/// A scroll view: a <see cref="content"/> rectangle moved inside a <see cref="viewport"/> by dragging,
/// by the scroll wheel and by the scrollbars, along the axes whose flags are set.
///
/// Letting go keeps the content moving with the drag's speed, slowing by <see cref="decelerationRate"/>
/// per second (inertia). Past an edge, an elastic view resists the drag more the further it is pulled
/// and springs back within about <see cref="elasticity"/> seconds; a clamped view stops at the edge.
/// Normalized positions run from 0 (the content's left / top edge at the viewport's) to 1 (its right /
/// bottom edge at the viewport's). The drag and scroll handlers are virtual, so a derived view can
/// hand some drags to an enclosing view. The content is expected to be a child of the viewport.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // ---- Settings ------------------------------------------------------------------------------

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? content;

    /// <summary>The visible area; the view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    /// <summary>Whether the content moves sideways / up and down.</summary>
    public bool horizontal = true;
    public bool vertical = true;

    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds an elastic view takes, roughly, to spring back.</summary>
    public float elasticity = 0.1f;

    /// <summary>Keep moving after the pointer lets go.</summary>
    public bool inertia = true;

    /// <summary>Fraction of its speed the content keeps after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Logical pixels the content moves per wheel step.</summary>
    public float scrollSensitivity = 40f;

    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    // ---- State ---------------------------------------------------------------------------------

    Vector2 velocityValue;
    bool dragging;
    bool scrolling;
    Vector2 pointerStartLocalCursor;
    Vector2 contentStartPosition;
    Rect viewBounds, contentBounds;
    Rect prevViewBounds, prevContentBounds;
    Vector2 prevPosition;
    bool hasPrevious;
    UIEvent<Vector2>? valueChanged;
    Scrollbar? boundHorizontal, boundVertical;
    UIAction<float>? horizontalListener, verticalListener;
    ScrollRect? bindingsOwner; // a clone copies the fields above but must bind its own scrollbars

    /// <summary>Logical pixels per second the content moves on its own (inertia, spring back).</summary>
    public Vector2 velocity { get => velocityValue; set => velocityValue = value; }

    /// <summary>True while a drag moves the content.</summary>
    public bool isDragging => dragging;

    /// <summary>Called with <see cref="normalizedPosition"/> whenever the content moves or the bounds change.</summary>
    public UIEvent<Vector2> onValueChanged => UIEvent<Vector2>.Of(ref valueChanged, this);

    /// <summary>The visible area's rectangle transform.</summary>
    protected RectTransform? viewRect => viewport ?? transform as RectTransform;

    /// <summary>True when the view can move its content now.</summary>
    public bool IsActive() => isActiveAndEnabled && content != null;

    // ---- Normalized position -------------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0: the content's left edge at the viewport's left edge; 1: its right edge at the viewport's right.</summary>
    public float horizontalNormalizedPosition { get => NormalizedOn(0); set => SetNormalizedPosition(value, 0); }

    /// <summary>0: the content's top at the viewport's top; 1: its bottom at the viewport's bottom.</summary>
    public float verticalNormalizedPosition { get => NormalizedOn(1); set => SetNormalizedPosition(value, 1); }

    float NormalizedOn(int axis)
    {
        UpdateBounds();
        float hidden = Get(contentBounds.size, axis) - Get(viewBounds.size, axis);
        float shown = Get(viewBounds.min, axis) - Get(contentBounds.min, axis);
        if (hidden <= 0) return shown > 0 ? 1 : 0;
        return shown / hidden;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = Get(contentBounds.size, axis) - Get(viewBounds.size, axis);
        float wantedMin = Get(viewBounds.min, axis) - value * hidden;
        float move = wantedMin - Get(contentBounds.min, axis);
        var position = content.anchoredPosition;
        if (MathF.Abs(move) <= 0.01f) return;
        position = With(position, axis, Get(position, axis) + move);
        content.anchoredPosition = position;
        velocityValue = With(velocityValue, axis, 0);
        UpdateBounds();
    }

    // ---- Pointer events ------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        velocityValue = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActive() || viewRect is not { } view) return;
        UpdateBounds();
        if (!view.ScreenPointToLocal(eventData.position, out pointerStartLocalCursor)) return;
        contentStartPosition = content!.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerButton.Left || !IsActive() || viewRect is not { } view) return;
        if (!view.ScreenPointToLocal(eventData.position, out var cursor)) return;
        UpdateBounds();
        var position = contentStartPosition + (cursor - pointerStartLocalCursor);
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, viewBounds.width);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        UpdateBounds();
        // Wheel up (positive) shows what lies above: the content moves down, which is +y on screen.
        var delta = eventData.scrollDelta;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        var position = content!.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        scrolling = true;
        UpdateBounds();
    }

    // ---- Per-frame motion ----------------------------------------------------------------------

    protected override void OnEnable() => BindScrollbars();

    protected override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        velocityValue = Vector2.zero;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        BindScrollbars();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!dragging && dt > 0 && (offset != Vector2.zero || velocityValue != Vector2.zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++) position = With(position, axis, Coast(axis, Get(position, axis), Get(offset, axis), dt));
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0)
        {
            var measured = (content.anchoredPosition - prevPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, measured, MathF.Min(1f, dt * 10));
        }
        UpdateBounds();
        if (!hasPrevious || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.anchoredPosition;
            hasPrevious = true;
        }
        scrolling = false;
    }

    /// <summary>One axis without a drag: spring back past an edge, or coast and slow down.</summary>
    float Coast(int axis, float position, float offset, float dt)
    {
        float speed = Get(velocityValue, axis);
        if (movementType == MovementType.Elastic && offset != 0)
        {
            float smooth = scrolling ? elasticity * 3 : elasticity;
            float next = SmoothDamp(position, position + offset, ref speed, smooth, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            velocityValue = With(velocityValue, axis, speed);
            return next;
        }
        if (inertia)
        {
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            velocityValue = With(velocityValue, axis, speed);
            return position + speed * dt;
        }
        velocityValue = With(velocityValue, axis, 0);
        return position;
    }

    /// <summary>Moves the content, only along the axes the view scrolls.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position != current)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- Bounds --------------------------------------------------------------------------------

    /// <summary>The viewport's rectangle and the content's bounds in the viewport's space. Content
    /// smaller than the viewport counts as viewport-sized, kept at its pivot's side.</summary>
    protected void UpdateBounds()
    {
        if (viewRect is not { } view || content == null) return;
        viewBounds = view.rect;
        var toScreen = content.LocalToScreen();
        var fromScreen = view.LocalToScreen();
        var c = content.rect;
        Rect bounds = default;
        bool first = true;
        for (int corner = 0; corner < 4; corner++)
        {
            var local = new Vector2((corner & 1) == 0 ? c.x : c.xMax, (corner & 2) == 0 ? c.y : c.yMax);
            if (!fromScreen.TryInverse(toScreen.Point(local), out var p)) return;
            bounds = first ? new Rect(p.x, p.y, 0, 0) : Encapsulate(bounds, p);
            first = false;
        }
        var excess = viewBounds.size - bounds.size;
        var pivot = content.pivot;
        if (excess.x > 0) { bounds.x -= excess.x * pivot.x; bounds.width = viewBounds.width; }
        if (excess.y > 0) { bounds.y -= excess.y * pivot.y; bounds.height = viewBounds.height; }
        contentBounds = bounds;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, lies past the viewport's edges
    /// (the move that would bring it back), on the axes that are limited.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal) offset.x = AxisOffset(contentBounds.x + delta.x, contentBounds.xMax + delta.x, viewBounds.x, viewBounds.xMax);
        if (vertical) offset.y = AxisOffset(contentBounds.y + delta.y, contentBounds.yMax + delta.y, viewBounds.y, viewBounds.yMax);
        return offset;
    }

    static float AxisOffset(float min, float max, float viewMin, float viewMax) =>
        min > viewMin ? viewMin - min : max < viewMax ? viewMax - max : 0;

    /// <summary>The resistance of an elastic edge: the further past it, the less the content follows.</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/> (no overshoot).</summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (target - current > 0 == output > target)
        {
            output = target;
            speed = 0;
        }
        return output;
    }

    // ---- Scrollbars ----------------------------------------------------------------------------

    void BindScrollbars()
    {
        if (!ReferenceEquals(bindingsOwner, this))
        {
            boundHorizontal = boundVertical = null;
            horizontalListener = verticalListener = null;
            bindingsOwner = this;
        }
        Rebind(ref boundHorizontal, horizontalScrollbar, ref horizontalListener, 0);
        Rebind(ref boundVertical, verticalScrollbar, ref verticalListener, 1);
    }

    void Rebind(ref Scrollbar? bound, Scrollbar? wanted, ref UIAction<float>? listener, int axis)
    {
        if (ReferenceEquals(bound, wanted)) return;
        if (bound != null && listener != null) bound.onValueChanged.RemoveListener(listener);
        bound = wanted;
        if (wanted == null) return;
        listener ??= axis == 0 ? v => SetNormalizedPosition(v, 0) : v => SetNormalizedPosition(v, 1);
        wanted.onValueChanged.AddListener(listener);
    }

    void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar != null) UpdateScrollbar(horizontalScrollbar, 0, offset.x);
        if (verticalScrollbar != null) UpdateScrollbar(verticalScrollbar, 1, offset.y);
    }

    void UpdateScrollbar(Scrollbar bar, int axis, float offset)
    {
        float contentSize = Get(contentBounds.size, axis);
        bar.size = contentSize > 0 ? Mathf.Clamp01((Get(viewBounds.size, axis) - MathF.Abs(offset)) / contentSize) : 1;
        bar.SetValueWithoutNotify(NormalizedOn(axis));
    }

    // ---- Helpers -------------------------------------------------------------------------------

    static float Get(Vector2 v, int axis) => axis == 0 ? v.x : v.y;
    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.y) : new Vector2(v.x, value);

    static Rect Encapsulate(Rect r, Vector2 p)
    {
        float x0 = MathF.Min(r.x, p.x), y0 = MathF.Min(r.y, p.y), x1 = MathF.Max(r.xMax, p.x), y1 = MathF.Max(r.yMax, p.y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
