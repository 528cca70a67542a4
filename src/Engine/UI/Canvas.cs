using Engine.Backends;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas (one with no canvas above it) covers the whole logical
/// screen and draws every graphic below it, depth first in sibling order (later siblings on top),
/// with canvas groups and rectangle masks applied. Root canvases are drawn in <see cref="sortingOrder"/>
/// (ties in hierarchy order), all at the point where the renderer meets the first of them, and the
/// event system's raycasts see them in the same order. A canvas below another canvas is simply part
/// of the outer tree.
/// </summary>
public sealed class Canvas : Drawable
{
    // ---- Settings ------------------------------------------------------------------------------

    /// <summary>The camera the canvas is shown through (kept with the canvas across scene loads).</summary>
    public Camera? worldCamera;

    /// <summary>Root canvases with a higher order are drawn later, on top, and are hit first.</summary>
    public int sortingOrder;

    // ---- Registry of root canvases -------------------------------------------------------------

    static readonly List<Canvas> enabledCanvases = new();
    static readonly List<Canvas> ordered = new();
    static EngineHost? registryHost;

    /// <summary>The rectangle transform of the canvas, or null when its object has a plain transform.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    protected override void OnEnable()
    {
        CurrentRegistry().Add(this);
        EventSystem.InstallHook();
    }

    protected override void OnDisable() => CurrentRegistry().Remove(this);

    /// <summary>The canvases of this run; a new engine host starts with none.</summary>
    static List<Canvas> CurrentRegistry()
    {
        if (!ReferenceEquals(registryHost, EngineHost.Current))
        {
            enabledCanvases.Clear();
            ordered.Clear();
            registryHost = EngineHost.Current;
        }
        return enabledCanvases;
    }

    /// <summary>The enabled root canvases, back to front, in a reused list.</summary>
    internal static List<Canvas> RootsInDrawOrder()
    {
        var all = CurrentRegistry();
        ordered.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.isActiveAndEnabled && c.isRootCanvas) ordered.Add(c);
        }
        // Insertion sort: a handful of canvases, already in order most frames, and no allocation.
        for (int i = 1; i < ordered.Count; i++)
        {
            var c = ordered[i];
            int j = i - 1;
            while (j >= 0 && Compare(ordered[j], c) > 0) { ordered[j + 1] = ordered[j]; j--; }
            ordered[j + 1] = c;
        }
        return ordered;
    }

    static int Compare(Canvas a, Canvas b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : HierarchyOrder.Compare(a.transform, b.transform);
    }

    // ---- Drawing -------------------------------------------------------------------------------

    /// <summary>The renderer meets every canvas; the root canvas it meets first draws them all, in order.</summary>
    protected override void Draw(IRenderer renderer)
    {
        var roots = RootsInDrawOrder();
        if (!ReferenceEquals(FirstInHierarchy(roots), this)) return;
        for (int i = 0; i < roots.Count; i++)
        {
            var visitor = new DrawVisitor(renderer);
            CanvasWalker.Walk(roots[i], ref visitor);
        }
    }

    static Canvas? FirstInHierarchy(List<Canvas> roots)
    {
        Canvas? first = null;
        for (int i = 0; i < roots.Count; i++)
            if (first == null || HierarchyOrder.Compare(roots[i].transform, first.transform) < 0) first = roots[i];
        return first;
    }

    struct DrawVisitor(IRenderer renderer) : ICanvasVisitor
    {
        public void Graphic(Graphic graphic, in GraphicPlacement placement, in CanvasScope scope) => graphic.DrawInCanvas(renderer, placement);
        public void PushClip(Rect screenRect) => renderer.PushClip(screenRect);
        public void PopClip() => renderer.PopClip();
    }

    // ---- Raycasting ----------------------------------------------------------------------------

    /// <summary>Every raycast-target graphic under <paramref name="screenPoint"/>, front-most first.</summary>
    internal static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var roots = RootsInDrawOrder();
        int depth = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var visitor = new RaycastVisitor(screenPoint, results, roots[i].sortingOrder, depth);
            CanvasWalker.Walk(roots[i], ref visitor);
            depth = visitor.Depth;
        }
        results.Reverse();
    }

    struct RaycastVisitor(Vector2 point, List<RaycastResult> results, int sortingOrder, int depth) : ICanvasVisitor
    {
        public int Depth = depth;

        public void Graphic(Graphic graphic, in GraphicPlacement placement, in CanvasScope scope)
        {
            int drawIndex = Depth++;
            if (!graphic.raycastTarget || !scope.BlocksRaycasts) return;
            if (scope.HasClip && !scope.Clip.Contains(point)) return;
            if (!placement.Map.TryInverse(point, out var local) || !placement.Rect.Contains(local)) return;
            if (!graphic.IsRaycastLocationValid(local, placement.Rect)) return;
            results.Add(new RaycastResult(graphic.gameObject, graphic, point, drawIndex, sortingOrder));
        }

        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }
}
