namespace Engine.UI;

/// <summary>What a walk over a canvas tree reports, in draw order.</summary>
internal interface ICanvasVisitor
{
    /// <summary>An enabled graphic on an active object, with its placement and the scope around it.</summary>
    void Graphic(Graphic graphic, in GraphicPlacement placement, in CanvasScope scope);

    /// <summary>The elements that follow, up to the matching <see cref="PopClip"/>, are clipped to this screen rectangle.</summary>
    void PushClip(Rect screenRect);

    void PopClip();
}

/// <summary>What the elements above hand down: the group alpha, raycast blocking and the clip rectangle.</summary>
internal readonly struct CanvasScope(float alpha, bool blocksRaycasts, bool hasClip, Rect clip)
{
    public readonly float Alpha = alpha;
    public readonly bool BlocksRaycasts = blocksRaycasts;
    public readonly bool HasClip = hasClip;

    /// <summary>Logical screen rectangle the element is clipped to, when <see cref="HasClip"/>.</summary>
    public readonly Rect Clip = clip;
}

/// <summary>
/// The one traversal of a canvas tree, shared by drawing and raycasting so that both see the same
/// order and placement: depth first in sibling order, each object's graphics before its children.
/// Rectangles are laid out top-down on the way (one step per element), which also brings each
/// rectangle transform's local position up to date. The visitor is a struct passed by reference, so
/// a walk allocates nothing.
/// </summary>
internal static class CanvasWalker
{
    public static void Walk<TVisitor>(Canvas canvas, ref TVisitor visitor) where TVisitor : struct, ICanvasVisitor
    {
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        Visit(canvas.transform, Affine2.Identity, screen, new CanvasScope(1f, true, false, screen), isRoot: true, ref visitor);
    }

    static void Visit<TVisitor>(Transform t, in Affine2 parentMap, Rect parentRect, in CanvasScope scope, bool isRoot, ref TVisitor visitor)
        where TVisitor : struct, ICanvasVisitor
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;

        Affine2 map;
        Rect rect;
        if (t is RectTransform rt)
        {
            rt.Layout(parentRect, isRoot, out rect, out var pivot);
            rt.SyncLocalPosition(pivot);
            map = isRoot
                ? Affine2.Local(new Vector3(pivot.x, pivot.y, 0), Quaternion.identity, Vector3.one)
                : parentMap.Then(Affine2.Local(t.localPosition, t.localRotation, t.localScale));
        }
        else
        {
            rect = new Rect(0, 0, Screen.Width, Screen.Height);
            map = isRoot ? Affine2.Identity : parentMap.Then(Affine2.Local(t.localPosition, t.localRotation, t.localScale));
        }

        // Groups and masks of this object first: its own graphics already follow its groups.
        float alpha = scope.Alpha;
        bool blocks = scope.BlocksRaycasts, masks = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case RectMask2D m when m.enabled:
                    masks = true;
                    break;
            }
        }
        var own = new CanvasScope(alpha, blocks, scope.HasClip, scope.Clip);
        var placement = new GraphicPlacement(map, rect, alpha);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed) visitor.Graphic(g, placement, own);

        var children = t.children;
        if (children.Count == 0) return;
        var inner = own;
        if (masks)
        {
            var clip = map.Bounds(rect);
            if (scope.HasClip) clip = Intersect(clip, scope.Clip);
            inner = new CanvasScope(alpha, blocks, true, clip);
            visitor.PushClip(clip);
        }
        for (int i = 0; i < children.Count; i++) Visit(children[i], map, rect, inner, false, ref visitor);
        if (masks) visitor.PopClip();
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
