namespace Engine.UI;

/// <summary>Orders transforms as the renderer meets them: the active scene's roots, then the
/// persistent ones, each tree depth first in sibling order.</summary>
internal static class HierarchyOrder
{
    const int MaxDepth = 64;

    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        Span<int> pa = stackalloc int[MaxDepth], pb = stackalloc int[MaxDepth];
        int na = Path(a, pa), nb = Path(b, pb);
        for (int i = 0; i < Math.Min(na, nb); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return na.CompareTo(nb); // an ancestor comes before its descendants
    }

    /// <summary>Sibling indices from the root down; the root's entry also tells its scene apart.</summary>
    static int Path(Transform t, Span<int> path)
    {
        int depth = 0;
        for (var p = t; p != null; p = p.parent) depth++;
        depth = Math.Min(depth, MaxDepth);
        int i = depth;
        for (var p = t; p != null && i > 0; p = p.parent)
        {
            int index = p.GetSiblingIndex();
            if (p.parent == null && World.HasCurrent && p.gameObject.Scene == World.Current.PersistentScene) index += 1 << 24;
            path[--i] = index;
        }
        return depth;
    }
}
