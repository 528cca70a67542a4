namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle.
///
/// Coordinates follow the logical screen: origin at the top left, x to the right, y down, logical
/// pixels. An anchor of (0, 0) is the parent's top-left corner and (1, 1) its bottom-right corner.
/// <list type="bullet">
/// <item><see cref="anchorMin"/> / <see cref="anchorMax"/>: the fractions of the parent rectangle the
/// corners are tied to (equal = a point anchor, different = the element stretches with the parent);</item>
/// <item><see cref="pivot"/>: the point of the element (fractions of its own size) that is placed, scaled and rotated about;</item>
/// <item><see cref="anchoredPosition"/>: the pivot's offset from the anchor reference point;</item>
/// <item><see cref="sizeDelta"/>: the size minus the size of the anchor span;</item>
/// <item><see cref="offsetMin"/> / <see cref="offsetMax"/>: the top-left and bottom-right corners' offsets from their anchors.</item>
/// </list>
/// The rectangle of a root canvas is always the whole logical screen; an element with no rectangle
/// above it is placed in the logical screen too. The inherited local position is kept equal to the
/// pivot's position in the parent's space (so world positions are logical screen pixels); setting
/// it moves the element by changing <see cref="anchoredPosition"/>. Parent with
/// <c>SetParent(parent, false)</c> to keep the anchored values.
/// </summary>
public class RectTransform : Transform
{
    Vector2 anchorMinValue = new(0.5f, 0.5f);
    Vector2 anchorMaxValue = new(0.5f, 0.5f);
    Vector2 pivotValue = new(0.5f, 0.5f);
    Vector2 anchoredPositionValue;
    Vector2 sizeDeltaValue = new(100, 100);

    /// <summary>The local position last written from the anchored values; a different one was set from outside.</summary>
    Vector3 syncedLocalPosition;
    bool syncing;

    protected internal RectTransform() { }

    // ---- Anchored layout ------------------------------------------------------------------------

    /// <summary>Fractions of the parent rectangle the top-left corner is anchored to.</summary>
    public Vector2 anchorMin { get => anchorMinValue; set { anchorMinValue = value; OnLayoutChanged(); } }

    /// <summary>Fractions of the parent rectangle the bottom-right corner is anchored to.</summary>
    public Vector2 anchorMax { get => anchorMaxValue; set { anchorMaxValue = value; OnLayoutChanged(); } }

    /// <summary>The point of the rectangle, as fractions of its size, that positioning, scale and rotation use.</summary>
    public Vector2 pivot { get => pivotValue; set { pivotValue = value; OnLayoutChanged(); } }

    /// <summary>The pivot's offset from the anchor reference point, logical pixels.</summary>
    public Vector2 anchoredPosition { get => anchoredPositionValue; set { anchoredPositionValue = value; OnLayoutChanged(); } }

    /// <summary>The rectangle's size minus the size of its anchor span, logical pixels.</summary>
    public Vector2 sizeDelta { get => sizeDeltaValue; set { sizeDeltaValue = value; OnLayoutChanged(); } }

    /// <summary>The top-left corner's offset from the top-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - Vector2.Scale(pivotValue, sizeDeltaValue);
        set
        {
            var d = value - offsetMin;
            sizeDeltaValue -= d;
            anchoredPositionValue += Vector2.Scale(d, Vector2.one - pivotValue);
            OnLayoutChanged();
        }
    }

    /// <summary>The bottom-right corner's offset from the bottom-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + Vector2.Scale(Vector2.one - pivotValue, sizeDeltaValue);
        set
        {
            var d = value - offsetMax;
            sizeDeltaValue += d;
            anchoredPositionValue += Vector2.Scale(d, pivotValue);
            OnLayoutChanged();
        }
    }

    /// <summary>The two directions of a rectangle.</summary>
    public enum Axis { Horizontal, Vertical }

    /// <summary>Sets the width or height of the rectangle, keeping anchors and pivot.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var span = AnchorSpan(ParentRect());
        if (axis == Axis.Vertical) sizeDeltaValue.y = size - span.y;
        else sizeDeltaValue.x = size - span.x;
        OnLayoutChanged();
    }

    // ---- Results --------------------------------------------------------------------------------

    /// <summary>The rectangle in its own space: the pivot is at (0, 0).</summary>
    public Rect rect
    {
        get
        {
            Layout(ParentRect(), out var r, out _);
            return r;
        }
    }

    /// <summary>The rectangle's bounds on the logical screen (the rectangle itself when not rotated).</summary>
    public Rect ScreenRect => LocalToScreen().Bounds(rect);

    /// <summary>Writes the corners on the logical screen: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of 4 corners", nameof(corners));
        var map = LocalToScreen();
        var r = rect;
        corners[0] = map.Point(r.min);
        corners[1] = map.Point(new Vector2(r.xMax, r.y));
        corners[2] = map.Point(r.max);
        corners[3] = map.Point(new Vector2(r.x, r.yMax));
    }

    /// <summary>True when the logical screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        LocalToScreen().TryInverse(screenPoint, out var local) && rect.Contains(local);

    /// <summary>The point of the rectangle's space under a logical screen point; false when the element is flat.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local) => LocalToScreen().TryInverse(screenPoint, out local);

    // ---- Layout computation -----------------------------------------------------------------------

    /// <summary>True when this element carries a canvas and no canvas is above it: its rectangle is the screen.</summary>
    internal bool IsRootCanvas
    {
        get
        {
            if (GetComponent<Canvas>() == null) return false;
            for (var p = parent; p != null; p = p.parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The parent's rectangle in the parent's space, or the logical screen.</summary>
    internal Rect ParentRect() =>
        parent is RectTransform p && !IsRootCanvas ? p.rect : new Rect(0, 0, Screen.Width, Screen.Height);

    Vector2 AnchorSpan(Rect parentRect) => Vector2.Scale(anchorMaxValue - anchorMinValue, parentRect.size);

    /// <summary>Places the rectangle in <paramref name="parentRect"/>: its own rectangle (pivot at the
    /// origin) and its pivot's position in the parent's space.</summary>
    internal void Layout(Rect parentRect, out Rect local, out Vector2 pivotPosition) =>
        Layout(parentRect, IsRootCanvas, out local, out pivotPosition);

    /// <summary>As above, when the caller already knows whether this is a root canvas (which ignores its anchored values).</summary>
    internal void Layout(Rect parentRect, bool screenRoot, out Rect local, out Vector2 pivotPosition)
    {
        Vector2 aMin = screenRoot ? Vector2.zero : anchorMinValue, aMax = screenRoot ? Vector2.one : anchorMaxValue;
        Vector2 delta = screenRoot ? Vector2.zero : sizeDeltaValue, offset = screenRoot ? Vector2.zero : anchoredPositionValue;
        var minPos = parentRect.min + Vector2.Scale(aMin, parentRect.size);
        var span = Vector2.Scale(aMax - aMin, parentRect.size);
        var size = span + delta;
        pivotPosition = minPos + Vector2.Scale(pivotValue, span) + offset;
        local = new Rect(-pivotValue.x * size.x, -pivotValue.y * size.y, size.x, size.y);
    }

    /// <summary>The map from this rectangle's space to the logical screen, computed up the parent chain.</summary>
    internal Affine2 LocalToScreen()
    {
        bool screenRoot = IsRootCanvas;
        Layout(ParentRect(), screenRoot, out _, out var pivotPosition);
        SyncLocalPosition(pivotPosition);
        if (screenRoot) return Affine2.Local(new Vector3(pivotPosition.x, pivotPosition.y, 0), Quaternion.identity, Vector3.one);
        var own = Affine2.Local(localPosition, localRotation, localScale);
        return parent == null ? own : ScreenMapOf(parent).Then(own);
    }

    /// <summary>The map of any transform's space to the logical screen.</summary>
    internal static Affine2 ScreenMapOf(Transform t)
    {
        if (t is RectTransform rt) return rt.LocalToScreen();
        var own = Affine2.Local(t.localPosition, t.localRotation, t.localScale);
        return t.parent == null ? own : ScreenMapOf(t.parent).Then(own);
    }

    // ---- Keeping the local position in step ---------------------------------------------------------

    /// <summary>Writes the pivot position into the inherited local position (z kept) when it moved.</summary>
    internal void SyncLocalPosition(Vector2 pivotPosition)
    {
        var lp = localPosition;
        if (lp.x == pivotPosition.x && lp.y == pivotPosition.y) { syncedLocalPosition = lp; return; }
        syncing = true;
        try { localPosition = syncedLocalPosition = new Vector3(pivotPosition.x, pivotPosition.y, lp.z); }
        finally { syncing = false; }
    }

    /// <summary>The anchored values changed: move the local position and the children that depend on this rectangle.</summary>
    void OnLayoutChanged()
    {
        if (!IsAttached) return;
        Layout(ParentRect(), out var own, out var pivotPosition);
        SyncLocalPosition(pivotPosition);
        SyncChildren(this, own);
    }

    static void SyncChildren(Transform t, Rect ownRect)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            child.Layout(ownRect, out var childRect, out var childPivot);
            child.SyncLocalPosition(childPivot);
            SyncChildren(child, childRect);
        }
    }

    /// <summary>A local position set from outside (a setter of the base transform) moves the anchored position.</summary>
    protected override void OnTransformChanged()
    {
        if (syncing || !IsAttached) return;
        var lp = localPosition;
        if (lp == syncedLocalPosition) return;
        syncedLocalPosition = lp;
        if (IsRootCanvas) return;
        var parentRect = ParentRect();
        var anchorReference = parentRect.min + Vector2.Scale(anchorMinValue, parentRect.size) + Vector2.Scale(pivotValue, AnchorSpan(parentRect));
        anchoredPositionValue = new Vector2(lp.x, lp.y) - anchorReference;
        Layout(parentRect, out var own, out _);
        SyncChildren(this, own);
    }
}
